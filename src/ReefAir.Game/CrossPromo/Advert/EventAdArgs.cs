/*
 * Carries a loaded advert's slot and texture together to listeners of the client's received event.
 */
using QEV2.Data;
using ReefAir.Engine.Rendering;

namespace QEV2.Events;

/// <summary>A received advert: its slot and image.</summary>
public class EventAdArgs : EventArgs
{
#pragma warning disable IDE1006 // the fields keep their given names
    private Texture? m_image;
    private Slot? m_slot;
#pragma warning restore IDE1006

    /// <summary>
    /// Leaves both values null until the setters fill them, hence the nullable properties.
    /// </summary>
    public EventAdArgs() { }

    public EventAdArgs(Slot slot, Texture image)
    {
        m_slot = slot;
        m_image = image;
    }

    public Texture? Image { get => m_image; set => m_image = value; }

    public Slot? AdInfo { get => m_slot; set => m_slot = value; }
}
