using ReefAir.Engine.Audio;
using ReefAir.Engine.Input;
using ReefAir.Engine.Rendering;

namespace ReefAir.Engine.Raylib;

/// <summary>
/// The desktop backend: opens the window, then creates the renderer, the input device and the audio output
/// that need it, together. With no sound device the output logs one line and stays silent; the game runs on.
/// Dispose after the host that uses it (the host disposes the renderer and the output first; closing the
/// window last keeps the GL context alive while GPU copies are released).
/// </summary>
public sealed class RaylibBackend : IBackend, IDisposable
{
    private RaylibBackend(RaylibWindow window, RaylibRenderer renderer, RaylibInputDevice input, AudioOutputDevice audio)
    {
        Window = window;
        Renderer = renderer;
        InputDevice = input;
        AudioOutput = audio;
    }

    public RaylibWindow Window { get; }

    public RaylibRenderer Renderer { get; }

    public RaylibInputDevice InputDevice { get; }

    public AudioOutputDevice AudioOutput { get; }

    IRenderer IBackend.Renderer => Renderer;

    IInputDevice IBackend.InputDevice => InputDevice;

    IAudioOutput IBackend.AudioOutput => AudioOutput;

    /// <summary>Opens the window and its services. Throws <see cref="InvalidOperationException"/> when the window
    /// cannot be opened (no display) or the shaders do not compile.</summary>
    /// <param name="options">Size, mode and pacing of the window.</param>
    /// <param name="fontDirectory">Folder of the interface's TrueType fonts; null falls back to raylib's font.</param>
    public static RaylibBackend Open(WindowOptions options, string? fontDirectory)
    {
        var window = new RaylibWindow(options);
        try
        {
            var renderer = new RaylibRenderer(fontDirectory) { TargetFrameRate = options.TargetFrameRate };
            var audio = new AudioOutputDevice();
            audio.Init();
            return new RaylibBackend(window, renderer, new RaylibInputDevice(), audio);
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        AudioOutput.Dispose();
        Renderer.Dispose();
        Window.Dispose();
    }
}
