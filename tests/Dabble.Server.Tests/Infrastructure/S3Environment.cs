using Amazon.Runtime;
using Amazon.S3;

namespace Dabble.Server.Tests.Infrastructure;

/// <summary>The S3-compatible store started for the run (tests/Dabble.Server.Tests/start-swift.sh), named by DABBLE_TEST_S3.</summary>
public static class S3Environment
{
    public const string Variable = "DABBLE_TEST_S3";

    public const string SkipReason =
        "No S3 store was started for this run: set " + Variable + " (eval \"$(tests/Dabble.Server.Tests/start-swift.sh)\").";

    /// <summary>"endpoint;access key;secret key", or null.</summary>
    public static (string Endpoint, string AccessKey, string SecretKey)? Settings =>
        Environment.GetEnvironmentVariable(Variable)?.Split(';') is [var endpoint, var accessKey, var secretKey] ? (endpoint, accessKey, secretKey) : null;

    /// <summary>A client of the store as the server makes it, to look at what it really stored.</summary>
    public static AmazonS3Client Client()
    {
        var (endpoint, accessKey, secretKey) = Settings ?? throw new InvalidOperationException(SkipReason);
        return new AmazonS3Client(new BasicAWSCredentials(accessKey, secretKey), new AmazonS3Config
        {
            ServiceURL = endpoint,
            AuthenticationRegion = "us-east-1",
            ForcePathStyle = true,
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        });
    }

    /// <summary>Points the server at the bucket.</summary>
    public static void Use(ServerOptions options, string bucket)
    {
        var (endpoint, accessKey, secretKey) = Settings ?? throw new InvalidOperationException(SkipReason);
        options.PictureStore = PictureStoreKind.S3;
        (options.S3Endpoint, options.S3Bucket, options.S3AccessKey, options.S3SecretKey) = (endpoint, bucket, accessKey, secretKey);
    }
}
