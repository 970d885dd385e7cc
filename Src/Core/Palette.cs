using Korvane.Engine;

namespace Korvane;

/// <summary>The game's colours, in one place: the town, the vehicles and the interface share them.</summary>
public static class Palette
{
    // the town
    public static readonly Color Grass = Color.FromBytes(0x7c, 0xc4, 0x5e);
    public static readonly Color Asphalt = Color.FromBytes(0x76, 0x7e, 0x8a);
    public static readonly Color Kerb = Color.FromBytes(0x5c, 0x63, 0x6e);
    public static readonly Color Dash = Color.FromBytes(0xe9, 0xec, 0xef);

    // vehicles: the taxi's yellow and the traffic's colours, far apart in hue so they tell apart
    public static readonly Color TaxiYellow = Color.FromBytes(0xff, 0xc9, 0x2a);
    public static readonly Color[] Cars =
    [
        Color.FromBytes(0xe8, 0x4a, 0x5f), Color.FromBytes(0x3d, 0x8b, 0xfd), Color.FromBytes(0x9b, 0x5d, 0xe5),
        Color.FromBytes(0xff, 0x9f, 0x1c), Color.FromBytes(0x2e, 0xc4, 0xb6),
    ];

    // the interface
    public static readonly Color Ink = Color.FromBytes(0x26, 0x2d, 0x3b);
    public static readonly Color InkSoft = Color.FromBytes(0x7a, 0x83, 0x94);
    public static readonly Color Paper = Color.FromBytes(0xfb, 0xfb, 0xf8);
    public static readonly Color StarGold = Color.FromBytes(0xff, 0xc1, 0x2e);
    public static readonly Color StarSlot = Color.FromBytes(0xe4, 0xe1, 0xd6);
    public static readonly Color Seat = Color.FromBytes(0xe6, 0xe9, 0xee);
    public static readonly Color Crash = Color.FromBytes(0xf2, 0x5c, 0x4b);
    public static readonly Color Go = Color.FromBytes(0x34, 0xb8, 0x60);
    public static readonly Color GoLip = Color.FromBytes(0x22, 0x8c, 0x48);
}
