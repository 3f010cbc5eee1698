using ReefAir.Engine.Input;
using ReefAir.Engine.SceneData;

namespace ReefAir.Game;

/// <summary>
/// What the game reads and makes on worker threads before it has a host (<see cref="GameSetup.StartPreload"/>):
/// the input settings file and the first scene's assets. <see cref="GameSetup.Prepare"/> takes both.
/// </summary>
public sealed class GamePreload
{
    internal GamePreload(ScenePreload scene, Task<InputFileRead> input)
    {
        Scene = scene;
        Input = input;
    }

    internal ScenePreload Scene { get; }

    internal Task<InputFileRead> Input { get; }
}
