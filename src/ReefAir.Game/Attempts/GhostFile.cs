using System.Buffers.Binary;
using System.Numerics;
using ReefAir.Engine;
using ReefAir.Engine.Logging;
using ReefAir.Engine.Maths;

namespace ReefAir.Game.Attempts;

/// <summary>
/// The personal-best run of a route on disk: a small little-endian binary file. Layout (version 1):
/// "RAGH", u16 version, u16 0, i32 route, f32 pose interval, f32 total time, i32 rings collected,
/// i32 ring count, i32 pose count, f32 × ring count ring times, then per pose 3 × f32 position and
/// 4 × i16 rotation (a unit quaternion × 32767), and a CRC-32 of everything before it. 20 B a pose: a
/// five-minute run is 60 KB. A file that is cut short, altered, of another route or of another version is
/// ignored (and logged), never half read. Writes go to a temporary file renamed over the old one, so a
/// crash while saving keeps the previous best.
/// </summary>
public static class GhostFile
{
    public const ushort Version = 1;
    public const int MaxRings = 1024;

    /// <summary>An hour of poses at ten a second; anything larger is not a ghost of ours.</summary>
    public const int MaxPoses = 36_000;

    private const int HeaderSize = 4 + 2 + 2 + 4 + 4 + 4 + 4 + 4 + 4;
    private const int PoseSize = 12 + 8;
    private static ReadOnlySpan<byte> Magic => "RAGH"u8;

    /// <summary>The file of route <paramref name="route"/>'s best run in <paramref name="folder"/>.</summary>
    public static string PathFor(string folder, int route) => Path.Combine(folder, $"route-{route}.ghost");

    public static byte[] Encode(GhostRun run)
    {
        var rings = Math.Min(run.RingTimes.Length, MaxRings);
        var poses = Math.Min(run.Poses.Count, MaxPoses);
        var bytes = new byte[HeaderSize + rings * 4 + poses * PoseSize + 4];
        var s = bytes.AsSpan();
        Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], run.Route);
        BinaryPrimitives.WriteSingleLittleEndian(s[12..], run.Interval);
        BinaryPrimitives.WriteSingleLittleEndian(s[16..], run.TotalTime);
        BinaryPrimitives.WriteInt32LittleEndian(s[20..], run.Collected);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rings);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], poses);
        var o = HeaderSize;
        for (var i = 0; i < rings; i++, o += 4) BinaryPrimitives.WriteSingleLittleEndian(s[o..], run.RingTimes[i]);
        for (var i = 0; i < poses; i++, o += PoseSize)
        {
            var p = run.Poses[i];
            BinaryPrimitives.WriteSingleLittleEndian(s[o..], p.Position.X);
            BinaryPrimitives.WriteSingleLittleEndian(s[(o + 4)..], p.Position.Y);
            BinaryPrimitives.WriteSingleLittleEndian(s[(o + 8)..], p.Position.Z);
            var q = Quaternion.Normalize(p.Rotation);
            BinaryPrimitives.WriteInt16LittleEndian(s[(o + 12)..], Pack(q.X));
            BinaryPrimitives.WriteInt16LittleEndian(s[(o + 14)..], Pack(q.Y));
            BinaryPrimitives.WriteInt16LittleEndian(s[(o + 16)..], Pack(q.Z));
            BinaryPrimitives.WriteInt16LittleEndian(s[(o + 18)..], Pack(q.W));
        }
        BinaryPrimitives.WriteUInt32LittleEndian(s[o..], Crc32.Compute(s[..o]));
        return bytes;
    }

    /// <summary>The run in <paramref name="bytes"/> when it is a sound version-1 ghost of <paramref name="route"/>; otherwise null and why.</summary>
    public static GhostRun? Decode(ReadOnlySpan<byte> bytes, int route, out string? problem)
    {
        problem = Check(bytes, route, out var rings, out var poses);
        if (problem is not null) return null;
        var interval = BinaryPrimitives.ReadSingleLittleEndian(bytes[12..]);
        var total = BinaryPrimitives.ReadSingleLittleEndian(bytes[16..]);
        var collected = BinaryPrimitives.ReadInt32LittleEndian(bytes[20..]);
        var o = HeaderSize;
        var times = new float[rings];
        for (var i = 0; i < rings; i++, o += 4) times[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes[o..]);
        var list = new List<GhostPose>(poses);
        for (var i = 0; i < poses; i++, o += PoseSize)
        {
            var p = new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(bytes[o..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(o + 4)..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(o + 8)..]));
            var q = new Quaternion(
                Unpack(BinaryPrimitives.ReadInt16LittleEndian(bytes[(o + 12)..])),
                Unpack(BinaryPrimitives.ReadInt16LittleEndian(bytes[(o + 14)..])),
                Unpack(BinaryPrimitives.ReadInt16LittleEndian(bytes[(o + 16)..])),
                Unpack(BinaryPrimitives.ReadInt16LittleEndian(bytes[(o + 18)..])));
            if (!Mathx.IsFinite(p) || q.LengthSquared() < 0.5f)
            {
                problem = $"pose {i} is not a position and rotation";
                return null;
            }
            list.Add(new GhostPose(p, Quaternion.Normalize(q)));
        }
        return new GhostRun(route, interval, total, collected, times, list);
    }

    /// <summary>Reads route <paramref name="route"/>'s best run from <paramref name="path"/>; null when there is none
    /// or it is not sound (that is logged and the file left alone, to be replaced by the next best).</summary>
    public static GhostRun? Load(string path, int route)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            var info = new FileInfo(path);
            if (info.Length > HeaderSize + MaxRings * 4 + (long)MaxPoses * PoseSize + 4)
            {
                Log.Write($"Ghost file {path} is ignored: {info.Length} bytes is too large for a ghost.");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Ghost file {path} could not be read: {ex.Message}");
            return null;
        }
        var run = Decode(bytes, route, out var problem);
        if (run is null) Log.Write($"Ghost file {path} is ignored: {problem}.");
        return run;
    }

    /// <summary>Writes <paramref name="run"/> to <paramref name="path"/> through a temporary file; false (logged) when it failed.</summary>
    public static bool Save(string path, GhostRun run)
    {
        var temp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(Encode(run));
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Ghost file {path} could not be saved: {ex.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the old best is still in place.
            }
            return false;
        }
    }

    private static string? Check(ReadOnlySpan<byte> b, int route, out int rings, out int poses)
    {
        rings = poses = 0;
        if (b.Length < HeaderSize + 4 || !b[..4].SequenceEqual(Magic)) return "it is not a ghost file";
        var version = BinaryPrimitives.ReadUInt16LittleEndian(b[4..]);
        if (version != Version) return $"it is version {version}, this game reads version {Version}";
        var crcAt = b.Length - 4;
        if (Crc32.Compute(b[..crcAt]) != BinaryPrimitives.ReadUInt32LittleEndian(b[crcAt..])) return "its check sum does not match (damaged)";
        var fileRoute = BinaryPrimitives.ReadInt32LittleEndian(b[8..]);
        if (fileRoute != route) return $"it belongs to route {fileRoute}";
        var interval = BinaryPrimitives.ReadSingleLittleEndian(b[12..]);
        var total = BinaryPrimitives.ReadSingleLittleEndian(b[16..]);
        if (!(interval is > 0.001f and < 10f) || !(total is >= 0f and < 86_400f)) return "its timing is out of range";
        rings = BinaryPrimitives.ReadInt32LittleEndian(b[24..]);
        poses = BinaryPrimitives.ReadInt32LittleEndian(b[28..]);
        if (rings is < 0 or > MaxRings || poses is < 0 or > MaxPoses) return "its counts are out of range";
        if (b.Length != HeaderSize + rings * 4 + poses * PoseSize + 4) return "its length does not match its counts";
        return null;
    }

    private static short Pack(float v) => (short)MathF.Round(Math.Clamp(v, -1f, 1f) * short.MaxValue);

    private static float Unpack(short v) => v / (float)short.MaxValue;

}
