using ReefAir.Engine.Audio;
using ReefAir.Engine.Input;
using ReefAir.Engine.Raylib;
using ReefAir.Engine.Rendering;

namespace ReefAir.Window.Tests;

/// <summary>How the executable puts the window backend together, and the options it refuses.</summary>
[Collection(DisplayCollection.Name)]
public sealed class CompositionTests(DisplayFixture display)
{
    [WindowFact]
    public void The_windowed_host_runs_on_every_one_of_the_backends_services()
    {
        Assert.True(display.Display is not null, display.Problem ?? "no display");
        // The window opens in this process: the backend reads the display at start-up.
        var before = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", display.Display);
        try
        {
            using var backend = Backends.Open(new WindowOptions { Width = 320, Height = 200, Hidden = true }, fontDirectory: null);
            using var host = GameApp.CreateHost(backend);
            Assert.Same(backend.Renderer, host.Renderer);
            Assert.Same(backend.InputDevice, host.Input.Device);
            Assert.Same(backend.AudioOutput, host.Audio.Output);
            Assert.IsNotType<NullRenderer>(host.Renderer);
            Assert.IsNotType<NullInputDevice>(host.Input.Device);
            Assert.IsNotType<NullAudioOutput>(host.Audio.Output);
            // A frame runs on them, sound device or not.
            host.Frame(1f / 60f);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", before);
        }
    }
}
