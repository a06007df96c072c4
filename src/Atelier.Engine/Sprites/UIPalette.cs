/*
 * Holds the kit's shared colours as read-only fields set once at type initialisation, which
 * callers can use to tint the white sprites from UIKit.
 */
using Atelier.Engine.UI;

namespace Atelier.Engine.Sprites;

/// <summary>The one palette of the procedural kit: soft ivory surfaces, a rose-gold accent, deep plum text.</summary>
public static class UIPalette
{
    public static readonly Color Background = Color.FromHex(0xF6F1EC);
    public static readonly Color Surface = Color.FromHex(0xFFFFFF);
    public static readonly Color SurfaceAlt = Color.FromHex(0xEFE6DF);
    public static readonly Color Primary = Color.FromHex(0xB76E79);
    public static readonly Color PrimaryDark = Color.FromHex(0x8E4E5A);
    public static readonly Color Accent = Color.FromHex(0x5B8DB8);
    public static readonly Color Text = Color.FromHex(0x3A2B3F);
    public static readonly Color TextMuted = Color.FromHex(0x8A7D8F);
    public static readonly Color TextOnPrimary = Color.FromHex(0xFFFFFF);
    public static readonly Color Gold = Color.FromHex(0xE3B341);
    public static readonly Color Token = Color.FromHex(0x7C6FD6);
    /// <summary>
    /// Cash and Success hold the same value but are separate fields, so changing one leaves the
    /// other as it was.
    /// </summary>
    public static readonly Color Cash = Color.FromHex(0x4DB38A);
    public static readonly Color Success = Color.FromHex(0x4DB38A);
    public static readonly Color Danger = Color.FromHex(0xD9534F);
    /// <summary>
    /// Built from float components rather than a hex value, because it needs a fourth one, 0.55, to
    /// be partly transparent.
    /// </summary>
    public static readonly Color Dimmer = new(0.1f, 0.07f, 0.12f, 0.55f);
}
