/*
 * Checks field types that the loader fills by special means: a colour type reached through an
 * implicit conversion, a type with a registered reader, and a flags enum. Load writes one Painted
 * component, loads it and returns both the component and the errors, so a test can look at either.
 * The reader for Knots is registered once for the whole class, because SceneConverters is static
 * and outlives each test.
 */
using System.Text.Json;
using ReefAir.Engine.SceneData;
using ReefAir.Engine.Testing;

namespace ReefAir.Engine.Tests.SceneData;

/// <summary>A drawing colour of another subsystem, filled through an implicit conversion from the loader's colour.</summary>
public readonly record struct PaintColor(float R, float G, float B, float A)
{
    /// <summary>
    /// This operator is what lets a scene file fill a PaintColor: the loader reads a ColorRgba and
    /// converts it.
    /// </summary>
    public static implicit operator PaintColor(ColorRgba c) => new(c.R, c.G, c.B, c.A);
}

/// <summary>A value type with a reader registered for it.</summary>
public readonly record struct Knots(float Value);

[Flags]
public enum Sides
{
    None = 0,
    /// <summary>
    /// Each side has its own bit, so the two combine to 3, which the tests also give as a plain
    /// number.
    /// </summary>
    Left = 1,
    Right = 2,
}

public sealed class Painted : Component
{
    public PaintColor Paint;
    public Knots Speed;
    public Sides Sides;
}

public sealed class SceneValueTests : IDisposable
{
    private readonly SceneFolder folder = new();
    private readonly TestHost test = new();

    /// <summary>
    /// A static constructor runs once, before the first test instance exists, so the reader is in
    /// place for each load. The text of the FormatException becomes the message of the reported
    /// error.
    /// </summary>
    static SceneValueTests() => SceneConverters.Register(e => e.ValueKind == JsonValueKind.Number
        ? new Knots(e.GetSingle())
        : throw new FormatException($"knots are a number, not {e.ValueKind}"));

    public void Dispose()
    {
        test.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Component is nullable because a faulty file leaves the scene empty, so tests of faults read
    /// only Errors.
    /// </summary>
    private (Painted? Component, IReadOnlyList<SceneDataError> Errors) Load(string fields)
    {
        folder.Write("v", $$"""{ "objects": [ { "name": "P", "components": [ { "type": "Painted", {{fields}} } ] } ] }""");
        IReadOnlyList<SceneDataError> errors = [];
        test.Host.LoadScene("v", s => new SceneLoader(folder.Files).TryLoadScene(s, "v", out errors));
        return (test.Host.FindFirst<Painted>(), errors);
    }

    /// <summary>
    /// Expected channels are on a scale of 0 to 255 and are divided by 255 below, so 0.2 in an
    /// array is written as 51. With no fourth value, alpha is full.
    /// </summary>
    [Theory]
    [InlineData("\"#336699\"", 0x33, 0x66, 0x99, 0xFF)]
    [InlineData("\"#33669980\"", 0x33, 0x66, 0x99, 0x80)]
    [InlineData("[0.2, 0.4, 0.6]", 51, 102, 153, 255)]
    [InlineData("[1, 0, 0, 0.5]", 255, 0, 0, 127.5)]
    public void Colours_fill_other_colour_types_through_an_implicit_conversion(string json, double r, double g, double b, double a)
    {
        var (c, errors) = Load($"\"Paint\": {json}");

        Assert.Empty(errors);
        // Compares to four decimal places, since the channels are floats and the expected values
        // doubles.
        Assert.Equal(r / 255, c!.Paint.R, 4);
        Assert.Equal(g / 255, c.Paint.G, 4);
        Assert.Equal(b / 255, c.Paint.B, 4);
        Assert.Equal(a / 255, c.Paint.A, 4);
    }

    [Fact]
    public void Registered_readers_fill_their_types_and_their_faults_are_reported()
    {
        Assert.Equal(new Knots(12.5f), Load("\"Speed\": 12.5").Component!.Speed);

        // The message must equal the reader's own text, with nothing added; the place of the fault
        // is given only by the path.
        var e = Assert.Single(Load("\"Speed\": \"fast\"").Errors);
        Assert.Equal(("$.objects[0].components[0].Speed", "knots are a number, not String"), (e.Path, e.Message));
    }

    /// <summary>
    /// The name list and the number 3 must give the same value, Left and Right together.
    /// </summary>
    [Theory]
    [InlineData("\"Left, Right\"", Sides.Left | Sides.Right)]
    [InlineData("3", Sides.Left | Sides.Right)]
    [InlineData("\"None\"", Sides.None)]
    public void Flag_enums_take_name_lists_and_numbers(string json, Sides expected)
    {
        var (c, errors) = Load($"\"Sides\": {json}");

        Assert.Empty(errors);
        Assert.Equal(expected, c!.Sides);
    }

    /// <summary>
    /// One unknown name refuses the whole list, and the message quotes only that name, not the
    /// valid Left beside it.
    /// </summary>
    [Fact]
    public void A_flag_list_with_an_unknown_name_is_refused()
    {
        Assert.Contains("'Up' is not a Sides", Assert.Single(Load("\"Sides\": \"Left, Up\"").Errors).Message, StringComparison.Ordinal);
    }
}
