/*
 * Extends the container record with what is needed to fetch and place one advert, again fixed at
 * construction. The client downloads ImgUrl, keeps the texture under SlotId and compares AdUrl
 * with the running game's own id.
 */
using System.Globalization;

namespace QEV2.Data;

/// <summary>One element of the feed's "slots": a promoted game's store address (held as the description), image and position values.</summary>
public class Slot(string slotId, int updateTime, bool active, string adUrl, string imgUrl, string hd, int x, int y)
    : Container(slotId, updateTime, active, adUrl)
{
#pragma warning disable CA1051, IDE1006 // the record's fields keep their given names
    protected readonly int m_x = x;
    protected readonly int m_y = y;
    /// <summary>
    /// Kept as text: a JSON number or boolean arrives here as its raw text.
    /// </summary>
    protected readonly string m_hd = hd;
    protected readonly string m_imgUrl = imgUrl;
#pragma warning restore CA1051, IDE1006

    public int X => m_x;

    public int Y => m_y;

    public string Hd => m_hd;

    public string ImgUrl => m_imgUrl;

    /// <summary>
    /// The constructor gives adUrl to the base record as its description, so this reads it from
    /// there.
    /// </summary>
    public string AdUrl => m_description;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[Slot: SlotId={0}, UpdateTime={1}, Active={2}, AdUrl={3}, ImgUrl={4}, Hd={5}, X={6}, Y={7}]",
        SlotId, UpdateTime, Active, AdUrl, ImgUrl, Hd, X, Y);
}
