/*
 * Checks the limits that types declare for scene values: a range on a single field or record
 * parameter, and a rule over a whole record through ISceneChecked. Load writes one Ranged
 * component with the given fields, runs the loader on it and returns the errors. The theory then
 * expects either none or exactly one, with its path and full message.
 */
using System.Numerics;
using ReefAir.Engine.SceneData;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.SceneData;

/// <summary>A rectangle of cells, each side 1..100 and at most 1,000 cells in all.</summary>
public sealed record Patch([SceneRange(-50, 50)] Vector2 Corner, [SceneRange(1, 100)] int Across = 1, [SceneRange(1, 100)] int Down = 1) : ISceneChecked
{
    /// <summary>
    /// Null means the record is accepted; a string becomes the error's message, reported at the
    /// record's own path. So 10 by 100 gives 1000 and passes, while 11 by 100 gives 1100 and fails,
    /// though both sides are within their ranges.
    /// </summary>
    public string? CheckScene() => Across * Down <= 1000 ? null : $"{Across * Down} cells: at most 1000";
}

public sealed class Ranged : Component
{
    /// <summary>
    /// Both ends belong to the range: 0.5 is accepted and 0.4 refused.
    /// </summary>
    [SceneRange(0.5, 10)]
    public float Span = 1;

    public Patch? Patch;
}

/// <summary>Numbers outside their declared range, and records whose values do not fit together, are reported with their path.</summary>
public sealed class SceneRangeTests : IDisposable
{
    private readonly SceneFolder folder = new();
    private readonly TestHost test = new();

    public void Dispose()
    {
        test.Dispose();
        folder.Dispose();
    }

    private IReadOnlyList<SceneDataError> Load(string fields)
    {
        folder.Write("r", $$"""{ "objects": [ { "name": "R", "components": [ { "type": "Ranged", {{fields}} } ] } ] }""");
        // The callback passes this local as the out argument, so it holds the loader's list once
        // LoadScene returns.
        IReadOnlyList<SceneDataError> errors = [];
        test.Host.LoadScene("r", s => new SceneLoader(folder.Files).TryLoadScene(s, "r", out errors));
        return errors;
    }

    /// <summary>
    /// The first row has null for path and message, meaning no error, and puts its values on the
    /// limits. A range on a Vector2 holds for each number in it, so [0, 60] fails on its 60.
    /// </summary>
    [Theory]
    [InlineData("\"Span\": 0.5, \"Patch\": { \"Corner\": [-50, 50], \"Across\": 10, \"Down\": 100 }", null, null)]
    [InlineData("\"Span\": 0.4", ".Span", "0.4 is out of range: must be from 0.5 to 10")]
    [InlineData("\"Span\": 1e30", ".Span", "1E+30 is out of range: must be from 0.5 to 10")]
    [InlineData("\"Patch\": { \"Corner\": [0, 60] }", ".Patch.Corner", "60 is out of range: must be from -50 to 50")]
    [InlineData("\"Patch\": { \"Corner\": [0, 0], \"Across\": 0 }", ".Patch.Across", "0 is out of range: must be from 1 to 100")]
    [InlineData("\"Patch\": { \"Corner\": [0, 0], \"Across\": 11, \"Down\": 100 }", ".Patch", "1100 cells: at most 1000")]
    public void Values_outside_their_range_are_reported_with_their_path(string fields, string? path, string? message)
    {
        var errors = Load(fields);
        if (path is null)
        {
            Assert.Empty(errors);
            return;
        }
        var e = Assert.Single(errors);
        Assert.Equal(("$.objects[0].components[0]" + path, message), (e.Path, e.Message));
    }
}
