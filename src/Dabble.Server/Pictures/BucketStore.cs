using System.Net;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;

namespace Dabble.Server.Pictures;

/// <summary>
/// Pictures as objects in an S3-compatible bucket (AWS, or a store of one's own such as Swift's
/// S3 API, Ceph or MinIO), which every server process shares.
/// </summary>
internal sealed class BucketStore : IObjectStore, IDisposable
{
    private readonly AmazonS3Client client;
    private readonly string bucket;
    private readonly string endpoint;

    public BucketStore(ServerOptions options)
    {
        endpoint = Require(options.S3Endpoint, nameof(options.S3Endpoint));
        bucket = Require(options.S3Bucket, nameof(options.S3Bucket));
        var credentials = new BasicAWSCredentials(Require(options.S3AccessKey, nameof(options.S3AccessKey)), Require(options.S3SecretKey, nameof(options.S3SecretKey)));
        client = new AmazonS3Client(credentials, new AmazonS3Config
        {
            ServiceURL = endpoint,
            AuthenticationRegion = options.S3Region,
            // Stores of one's own answer at the endpoint's own address, not at bucket.host names.
            ForcePathStyle = true,
            // Checksums only where the API requires them: stores other than AWS's may keep the
            // trailing-checksum framing of the payload as part of the object.
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        });
    }

    public string Description => $"bucket {bucket} at {endpoint}";

    public async Task CheckAsync()
    {
        try
        {
            await client.GetBucketLocationAsync(new GetBucketLocationRequest { BucketName = bucket });
        }
        catch (AmazonS3Exception error)
        {
            throw new InvalidOperationException($"The picture bucket '{bucket}' at {endpoint} cannot be used: {error.Message}", error);
        }
    }

    public async Task WriteAsync(string name, byte[] bytes, string contentType)
    {
        using var body = new MemoryStream(bytes, writable: false);
        await client.PutObjectAsync(new PutObjectRequest
        {
            BucketName = bucket,
            Key = name,
            InputStream = body,
            ContentType = contentType,
            // One signed body, as every S3-compatible store reads it; chunked signing is AWS's own.
            UseChunkEncoding = false,
        });
    }

    public async Task<Stream?> OpenReadAsync(string name, CancellationToken cancel)
    {
        try
        {
            var response = await client.GetObjectAsync(new GetObjectRequest { BucketName = bucket, Key = name }, cancel);
            return response.ResponseStream;
        }
        catch (AmazonS3Exception error) when (error.StatusCode == HttpStatusCode.NotFound)
        {
            return null;
        }
    }

    public async Task DeleteAsync(string name)
    {
        await client.DeleteObjectAsync(new DeleteObjectRequest { BucketName = bucket, Key = name });
    }

    public void Dispose() => client.Dispose();

    private static string Require(string? value, string setting) =>
        string.IsNullOrWhiteSpace(value) ? throw new ArgumentException($"The S3 picture store needs the setting {setting}.") : value;
}
