using ReefAir.Engine.Audio;
using ReefAir.Engine.Input;
using ReefAir.Engine.Rendering;

namespace ReefAir.Engine;

/// <summary>
/// The services a platform backend provides together: what draws, what reads the devices and where the
/// sound goes. A window backend creates all three at once after its window opens, so the composition root
/// asks for them once and cannot leave one of them on its silent or blind stand-in by accident.
/// </summary>
public interface IBackend
{
    IRenderer Renderer { get; }

    IInputDevice InputDevice { get; }

    IAudioOutput AudioOutput { get; }
}

/// <summary>The headless services: draws nothing, reads nothing, mixes into nothing.</summary>
public sealed class NullBackend(int width = 1280, int height = 720) : IBackend
{
    public IRenderer Renderer { get; } = new NullRenderer(width, height);

    public IInputDevice InputDevice { get; } = new NullInputDevice();

    public IAudioOutput AudioOutput { get; } = new NullAudioOutput();
}
