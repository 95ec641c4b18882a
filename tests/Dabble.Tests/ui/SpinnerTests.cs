/*
 * Builds a spinner in an empty scene, runs a single frame and compares its rotation with the turn
 * that this frame's own time step should give.
 */
using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.Testing;
using Dabble.ui;
using Xunit;

namespace Dabble.Tests.ui;

[Collection("GPU")]
public class SpinnerTests(GpuThread gpu)
{
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, -1)]
    public void The_spinner_turns_460_degrees_a_second_clockwise_unless_told_otherwise(bool clockWise, int sign)
    {
        gpu.Run(() =>
        {
            SceneManager.CreateEmpty();
            var spinner = WidgetFactory.CreateImage(WidgetFactory.CreateCanvas(), "Spinner", Color.White, 40, 40).AddComponent<Spinner>();
            spinner.ClockWise = clockWise;
            Frames.Run(1);
            // Rotation on screen counts clockwise as positive.
            float expected = sign * 460 * Time.DeltaTime % 360f;
            Assert.Equal(expected, spinner.Rect.Rotation, 3);
            Assert.True(MathF.Abs(spinner.Rect.Rotation) < 360);
        });
    }
}
