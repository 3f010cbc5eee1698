namespace ReefAir.Engine.Tests.Core;

public class StableSortTests
{
    // Each item is its key and a tag in the order it came in; equal keys must come out in the order they went in.
    public static TheoryData<string, string> Cases => new()
    {
        { "", "" },
        { "1a", "1a" },
        { "1a 2b 3c", "1a 2b 3c" },
        { "3a 2b 1c", "1c 2b 3a" },
        { "2a 1b 2c 1d", "1b 1d 2a 2c" },
        { "5a 5b 5c", "5a 5b 5c" },
        { "1a 3b 2c 3d 0e", "0e 1a 2c 3b 3d" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Items_come_out_ascending_by_key_and_equal_keys_keep_their_order(string input, string expected)
    {
        var items = input.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        StableSort.ByKey(items.AsSpan(), static (in string s) => int.Parse(s[..^1]));
        Assert.Equal(expected, string.Join(' ', items));
    }
}
