/*
 * Checks that a routine yielding on an image request is resumed by the frame loop with a finished
 * texture. The loopback server supplies the picture, and frames advance only when the test runs
 * them.
 */
using System.Collections;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.Net;
using Dabble.Testing;
using Xunit;

namespace Dabble.Engine.Tests.Net;

[Collection("GPU")]
public sealed class HttpRequestFrameTests(GpuThread gpu) : IDisposable
{
    readonly LoopbackServer server = new();

    public void Dispose() => server.Dispose();

    sealed class Host : Component { }

    [Fact]
    public void A_routine_waiting_for_a_picture_resumes_in_a_later_frame_with_the_texture_on_the_GPU()
    {
        var picture = new CpuImage(5, 4);
        var png = picture.EncodePng();
        server.Respond = _ => new LoopbackServer.Reply(200, "image/png", png);
        gpu.Run(() =>
        {
            SceneManager.CreateEmpty();
            TestInput.Install();
            var host = new SceneObject("host").AddComponent<Host>();
            // A doneFrame of -1 means the routine has not got past its wait.
            long startFrame = Time.FrameCount, doneFrame = -1;
            GpuTexture? texture = null;
            IEnumerator Fetch()
            {
                var request = HttpRequest.GetImage(server.BaseUrl + "p.png", 7);
                yield return request.Wait();
                doneFrame = Time.FrameCount;
                texture = request.Texture;
            }
            host.StartRoutine(Fetch());
            Assert.Equal(-1, doneFrame);
            // The deadline outlasts the request's own 7 second limit. If it passes, doneFrame is
            // still -1 and the next check fails instead of the loop hanging.
            var until = DateTime.UtcNow.AddSeconds(20);
            while (doneFrame < 0 && DateTime.UtcNow < until) Frames.Run(1);
            Assert.True(doneFrame > startFrame);
            Assert.Equal((5, 4), (texture!.Width, texture.Height));
            Assert.False(texture.Released);
            // The texture outlives its request, so the receiver has to release it.
            texture.Release();
        });
    }
}
