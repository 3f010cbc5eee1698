/*
 * Carries one container record of the feed as values fixed at construction, with read-only
 * properties outside and protected fields for derived records such as Slot.
 */
using System.Globalization;

namespace QEV2.Data;

/// <summary>One element of the feed's "containers".</summary>
public class Container(string slotId, int updateTime, bool active, string description)
{
#pragma warning disable CA1051, IDE1006 // the record's fields keep their given names and are read by derived records
    protected readonly bool m_active = active;
    protected readonly int m_updateTime = updateTime;
    protected readonly string m_slotId = slotId;
    /// <summary>
    /// Free text for a plain container; Slot passes its store address here and hands it back as
    /// AdUrl.
    /// </summary>
    protected readonly string m_description = description;
#pragma warning restore CA1051, IDE1006

    public bool Active => m_active;

    public int UpdateTime => m_updateTime;

    public string SlotId => m_slotId;

    public string Description => m_description;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[Container: SlotId={0}, UpdateTime={1}, Active={2}, Description={3}]", SlotId, UpdateTime, Active, Description);
}
