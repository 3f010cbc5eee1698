using System.Globalization;
using System.Text;
using ReefAir.Engine.Ui;

namespace ReefAir.Game.Ui;

public sealed partial class MenusManager
{
    /// <summary>
    /// The device text: green captions, white values. Every value is escaped first: names reported by
    /// drivers and firmware are outside text, and a bracket in one would otherwise read as a colour.
    /// </summary>
    public static string BuildDeviceInfo(DeviceInfo d)
    {
        var g = d.Graphics;
        var sb = new StringBuilder();
        Add("[00FF00]OS: [FFFFFF]", d.Os);
        Add("\n[00FF00]Device Model: [FFFFFF]", d.Model);
        Add("\n[00FF00]Graphics Device Name: [FFFFFF]", g.Name);
        Add("\n[00FF00]Graphics Device Vendor: [FFFFFF]", g.Vendor);
        Add("\n[00FF00]Graphics Device Version: [FFFFFF]", g.Version);
        Add("\n[00FF00]Graphics Device Memory: [FFFFFF]", Int(g.MemoryMegabytes));
        Add("\n[00FF00]Graphics Device Pixel Fillrate: [FFFFFF]", Int(g.PixelFillrate));
        Add("\n[00FF00]Graphics Device Shader Level: [FFFFFF]", Int(g.ShaderLevel));
        Add("\n[00FF00]Max Texture Size: [FFFFFF]", Int(g.MaxTextureSize));
        Add("\n[00FF00]Processor Count: [FFFFFF]", Int(d.ProcessorCount));
        Add("\n[00FF00]Processor Type: [FFFFFF]", d.ProcessorType);
        Add("\n[00FF00]System Memory: [FFFFFF]", Int(d.SystemMemoryMegabytes));
        return sb.ToString();

        void Add(string literal, string value) => sb.Append(literal).Append(MarkupText.Escape(value.Replace('\n', ' ')));

        static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
    }
}
