/*
 * Defines the tests that a settings store has to pass; a derived class supplies Create and Reopen,
 * and xUnit runs the inherited tests in that class. Most tests write through the created store and
 * read through the reopened one, so a file store must bring its values back from disk. Reads
 * usually pass a default that differs from the stored value, so a lost value cannot look like a
 * kept one.
 */
using ReefAir.Engine.Storage;

namespace ReefAir.Engine.Tests.Storage;

/// <summary>What every settings store must do; the file store runs it against a store reopened from disk.</summary>
public abstract class SettingsStoreContract
{
    /// <summary>
    /// Must return an empty store, because tests check for missing keys right after calling it.
    /// </summary>
    protected abstract ISettingsStore Create();

    /// <summary>A store that sees what <paramref name="store"/> committed (a new one read from disk for the file store).</summary>
    protected abstract ISettingsStore Reopen(ISettingsStore store);

    public enum Kind { Int, Float, Text }

    [Fact]
    public void Each_type_round_trips()
    {
        var s = Create();
        s.SetInt("Route3", 2);
        s.SetFloat("SoundVolume", 0.35f);
        s.SetString("Name", "Pilot");
        var r = Reopen(s);
        Assert.Equal(2, r.GetInt("Route3"));
        Assert.Equal(0.35f, r.GetFloat("SoundVolume"));
        Assert.Equal("Pilot", r.GetString("Name"));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(123456.79f)]
    public void Floats_round_trip_bit_for_bit(float value)
    {
        var s = Create();
        s.SetFloat("f", value);
        // Bits are compared because -0f equals 0f and NaN payloads are invisible to an ordinary
        // comparison.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Reopen(s).GetFloat("f", 42f)));
    }

    /// <summary>
    /// Passed as raw bits so the payload and sign stay exact on the way into the test. The set has
    /// quiet and signalling NaNs, with the sign bit clear and set.
    /// </summary>
    public static TheoryData<uint> NaNs() => [0x7FC00001u, 0xFFC00000u, 0x7FC00000u, 0x7F800001u, 0xFFFFFFFFu];

    [Theory]
    [MemberData(nameof(NaNs))]
    public void Every_NaN_keeps_its_bits(uint bits)
    {
        var s = Create();
        s.SetFloat("f", BitConverter.UInt32BitsToSingle(bits));
        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(Reopen(s).GetFloat("f", 42f)));
    }

    [Fact]
    public void Lone_surrogates_are_refused_so_two_keys_never_become_one()
    {
        var s = Create();
        // A high or a low surrogate without its partner, alone, in the middle, at the end and at
        // the start. UTF-8 encoding usually replaces such a character with U+FFFD, so the first
        // two keys would end up as the same text.
        string[] bad = ["\ud800", "\udbff", "a\udc00b", "end\ud83d", "\ude80start"];
        foreach (var text in bad)
        {
            Assert.Throws<ArgumentException>(() => s.SetInt(text, 1));
            Assert.Throws<ArgumentException>(() => s.SetString("t", text));
        }
        // A refused text must leave no entry behind under its key.
        Assert.False(s.HasKey("t"));
        s.SetString("pair \ud83d\ude80", "pair \ud83d\udee9");
        Assert.Equal("pair \ud83d\udee9", Reopen(s).GetString("pair \ud83d\ude80"));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    [InlineData(0)]
    public void Ints_round_trip(int value)
    {
        var s = Create();
        s.SetInt("i", value);
        Assert.Equal(value, Reopen(s).GetInt("i", 42));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Ünïcødé ✈ 🛩")]
    [InlineData("quote \" backslash \\ newline \n tab \t")]
    [InlineData("\u0001\u001f control")]
    [InlineData("{\"format\":1}")]
    public void Texts_round_trip(string value)
    {
        var s = Create();
        s.SetString("t", value);
        // The empty text has to come back as itself and not as the default.
        Assert.Equal(value, Reopen(s).GetString("t", "default"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("XPB_ADSlot_0")]
    [InlineData("key with \"quotes\" and ✈")]
    public void Any_key_text_works(string key)
    {
        var s = Create();
        s.SetInt(key, 9);
        Assert.Equal(9, Reopen(s).GetInt(key));
    }

    [Theory]
    [InlineData(Kind.Int, Kind.Float)]
    [InlineData(Kind.Int, Kind.Text)]
    [InlineData(Kind.Float, Kind.Int)]
    [InlineData(Kind.Float, Kind.Text)]
    [InlineData(Kind.Text, Kind.Int)]
    [InlineData(Kind.Text, Kind.Float)]
    public void Reading_as_another_type_gives_the_default(Kind stored, Kind read)
    {
        var s = Create();
        // The values are ones that would convert easily, 5, 5f and "5", so a store that converts
        // on reading fails here.
        switch (stored)
        {
            case Kind.Int: s.SetInt("k", 5); break;
            case Kind.Float: s.SetFloat("k", 5f); break;
            default: s.SetString("k", "5"); break;
        }
        var r = Reopen(s);
        // HasKey ignores the type: the key exists even though the read below gives the default.
        Assert.True(r.HasKey("k"));
        switch (read)
        {
            case Kind.Int: Assert.Equal(-7, r.GetInt("k", -7)); break;
            case Kind.Float: Assert.Equal(-7f, r.GetFloat("k", -7f)); break;
            default: Assert.Equal("dflt", r.GetString("k", "dflt")); break;
        }
    }

    [Fact]
    public void Setting_another_type_replaces_the_value()
    {
        var s = Create();
        s.SetInt("k", 5);
        s.SetString("k", "five");
        var r = Reopen(s);
        Assert.Equal("five", r.GetString("k"));
        // A store that keeps its types in separate maps must remove the old entry, or this would
        // still read 5.
        Assert.Equal(-1, r.GetInt("k", -1));
    }

    [Fact]
    public void Missing_keys_give_the_defaults()
    {
        var s = Create();
        Assert.False(s.HasKey("nope"));
        Assert.Equal(3, s.GetInt("nope", 3));
        Assert.Equal(0.5f, s.GetFloat("nope", 0.5f));
        Assert.Equal("d", s.GetString("nope", "d"));
        Assert.Equal(0, s.GetInt("nope"));
        Assert.Equal("", s.GetString("nope"));
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        var s = Create();
        s.SetInt("Route0", 1);
        Assert.False(Reopen(s).HasKey("route0"));
    }

    [Fact]
    public void HasKey_DeleteKey_and_DeleteAll_last()
    {
        var s = Create();
        s.SetInt("Route0", 3);
        s.SetInt("Route1", 1);
        s.SetFloat("SoundVolume", 1f);
        s.DeleteKey("Route1");
        // Deleting a key that was never set does nothing and must not throw.
        s.DeleteKey("never-set");
        var r = Reopen(s);
        Assert.True(r.HasKey("Route0"));
        Assert.False(r.HasKey("Route1"));
        Assert.Equal(-1, r.GetInt("Route1", -1));

        // Called on the reopened store, so it has to clear values that were loaded as well as
        // values it set itself.
        r.DeleteAll();
        var r2 = Reopen(r);
        Assert.False(r2.HasKey("Route0"));
        Assert.False(r2.HasKey("SoundVolume"));
    }

    [Fact]
    public void Concurrent_callers_lose_nothing()
    {
        var s = Create();
        // Four workers write 25 keys each, 100 different keys in all. Each also reads its
        // neighbour's keys, worker 3 those of worker 0, so reads overlap writes; the results are
        // ignored because a key may not be set yet.
        Parallel.For(0, 4, t =>
        {
            for (var i = 0; i < 25; i++)
            {
                s.SetInt($"t{t}-{i}", i);
                _ = s.GetInt($"t{(t + 1) % 4}-{i}");
            }
        });
        var r = Reopen(s);
        for (var t = 0; t < 4; t++)
            for (var i = 0; i < 25; i++)
                Assert.Equal(i, r.GetInt($"t{t}-{i}", -1));
    }
}
