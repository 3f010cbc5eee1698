/*
 * Checks BannerFeed at two levels: raw bytes go straight into TryParse and TryCheckScreenOrder,
 * and whole feeds go through a running XPB_Manager. The helpers build JSON as plain text, so a
 * case can drop or distort one field while the rest stays valid. TryParse looks at size, shape and
 * single entries, whereas the sequence of screens is a separate check that the manager makes after
 * reversing the document. Cases for the manager are therefore written last screen first.
 */
using System.Text;
using ReefAir.Engine.Logging;
using ReefAir.Game.CrossPromo;

namespace ReefAir.Game.Tests.CrossPromo;

public sealed class FeedValidationTests
{
    private static string Slots(params string[] slots) => "{\"slots\":[" + string.Join(",", slots) + "]}";

    /// <summary>
    /// Nothing is escaped here, so arguments must already be legal inside a JSON string. The
    /// defaults pass the parser, which leaves the argument under test as the one thing wrong.
    /// </summary>
    private static string S(string slotId, string ad = "https://s/?id=com.x.a", string img = "http://i/a.png") =>
        $"{{\"slotid\":\"{slotId}\",\"adurl\":\"{ad}\",\"imgurl\":\"{img}\"}}";

    /// <summary>
    /// U+0663 counts as a digit for char.IsDigit, so that case passes only if the screen number is
    /// limited to 0-9.
    /// </summary>
    public static TheoryData<string, string> Malformed() => new()
    {
        { "not JSON", "{\"slots\":[" },
        { "not an object", "[1,2]" },
        { "slots not an array", "{\"slots\":{}}" },
        { "no slotid", Slots("{\"adurl\":\"a\",\"imgurl\":\"i\"}") },
        { "no adurl", Slots("{\"slotid\":\"s1a\",\"imgurl\":\"i\"}") },
        { "no imgurl", Slots("{\"slotid\":\"s1a\",\"adurl\":\"a\"}") },
        { "adurl an object", Slots("{\"slotid\":\"s1a\",\"adurl\":{},\"imgurl\":\"i\"}") },
        { "slotid too short", Slots(S("1")) },
        { "screen not a digit", Slots(S("sxa")) },
        { "screen 0", Slots(S("s0a")) },
        { "a non-ASCII digit", Slots(S("s\u0663a")) },
        { "huge value", Slots(S("s1a", ad: new string('a', 5000))) },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_feed_is_refused_with_a_reason(string why, string json)
    {
        Assert.False(BannerFeed.TryParse(Encoding.UTF8.GetBytes(json), out _, out var problem), why);
        Assert.NotEmpty(problem);
    }

    [Fact]
    public void A_feed_too_large_or_with_too_many_slots_is_refused()
    {
        // Each entry is valid by itself, so the count, one over the limit, is what gets refused.
        var many = Slots([.. Enumerable.Range(0, BannerFeed.MaxSlots + 1).Select(_ => S("s1a"))]);
        Assert.False(BannerFeed.TryParse(Encoding.UTF8.GetBytes(many), out _, out _));
        // The wrapping adds 8 ASCII characters to the spaces, making the body MaxBytes + 8 bytes
        // long.
        var padded = "{\"x\":\"" + new string(' ', BannerFeed.MaxBytes) + "\"}";
        Assert.False(BannerFeed.TryParse(Encoding.UTF8.GetBytes(padded), out _, out var problem));
        Assert.Contains("larger", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Numbers_are_read_in_their_text_form_and_other_keys_are_ignored()
    {
        var json = "{\"slots\":[{\"slotid\":\"s12\",\"adurl\":42,\"imgurl\":\"http://i/a.png?7\",\"extra\":[1]}],\"more\":true}";
        Assert.True(BannerFeed.TryParse(Encoding.UTF8.GetBytes(json), out var entries, out var problem), problem);
        Assert.Equal(new FeedEntry("s12", "42", "http://i/a.png?7"), Assert.Single(entries));
        // In "s12" the second character is the screen and the third the slot, which here happens
        // to be a digit too.
        Assert.Equal(1, entries[0].Screen);
        Assert.Equal('2', entries[0].Slot);
    }

    [Theory]
    [InlineData(new[] { 1, 1, 2, 3 }, true)]
    [InlineData(new int[0], true)]
    [InlineData(new[] { 2, 3 }, false)] // does not start at 1
    [InlineData(new[] { 1, 3 }, false)] // skips a screen
    [InlineData(new[] { 1, 2, 1 }, false)] // screen 1 met again: not adjacent
    [InlineData(new[] { 1, 2, 2, 1 }, false)]
    public void The_main_order_must_run_one_two_three(int[] screens, bool accepted)
    {
        var entries = screens.Select(s => new FeedEntry($"s{s}a", "a", "i")).ToList();
        Assert.Equal(accepted, BannerFeed.TryCheckScreenOrder(entries, out _));
    }

    /// <summary>
    /// Read these backwards: "s3a", "s1a" becomes screens 1, 3 and skips 2, while "s3a", "s2a"
    /// becomes 2, 3 and does not start at 1.
    /// </summary>
    public static TheoryData<string, string> MalformedForTheManager() => new()
    {
        { "gap after reversal", Slots(S("s3a"), S("s1a")) },
        { "starts at screen 2", Slots(S("s3a"), S("s2a")) },
        { "screens not adjacent", Slots(S("s1a"), S("s2a"), S("s1b")) },
        { "no screen digit", Slots(S("s1a"), S("sxb")) },
    };

    [Theory]
    [MemberData(nameof(MalformedForTheManager))]
    public void A_malformed_main_feed_logs_one_line_and_leaves_the_list_not_ready(string why, string json)
    {
        using var rig = new CrossPromoRig();
        rig.ServeFeed(json);
        using var log = Log.StartCapture();
        // The backscreen list gets an address that serves nothing, so the served feed reaches the
        // main list alone.
        var m = rig.StartManager(x => x.XPB_AdURL_Backscreen = "http://127.0.0.1:1/none.json");
        Assert.True(rig.Pump(() => log.Contains("Cross-promotion feed rejected")));
        // The extra wait gives a repeated rejection time to show up before the lines are counted.
        rig.Idle(0.3);
        Assert.False(m.Main_XPBReady, why);
        Assert.Equal(1, log.Lines.Count(l => l.StartsWith("Cross-promotion feed rejected (main): ", StringComparison.Ordinal)));
        Assert.Empty(m.Main_BannerURLs);
    }
}
