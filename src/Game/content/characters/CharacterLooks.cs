using Zorvik.Engine;

namespace Zorvik;

/// <summary>How a person looks: build, skin, hair and clothes. Chosen from small palettes so that people differ.</summary>
public sealed record CharacterLooks(float Height, float Width, Color Skin, Color Hair, HairStyle Style, Color Shirt, Color Trousers, Color Shoes, bool LongSleeves)
{
    /// <summary>Walking pace of a person in metres per second (the stride of the walk clip matches it).</summary>
    public const float WalkSpeed = 1.2f;

    public static readonly Color[] Skins = { new(247, 213, 186), new(234, 189, 157), new(210, 160, 120), new(176, 122, 84), new(135, 90, 60), new(96, 64, 44) };
    public static readonly Color[] Hairs = { new(30, 24, 20), new(82, 52, 30), new(150, 104, 56), new(218, 186, 120), new(170, 70, 40), new(200, 200, 204) };
    public static readonly Color[] Shirts =
    {
        new(200, 60, 60), new(60, 110, 190), new(240, 200, 70), new(70, 160, 100), new(235, 235, 230), new(150, 80, 170),
        new(240, 140, 60), new(50, 60, 80), new(90, 180, 200), new(220, 120, 160),
    };
    public static readonly Color[] TrouserColors = { new(40, 50, 80), new(60, 60, 64), new(150, 130, 100), new(30, 30, 34), new(90, 110, 150), new(110, 70, 50) };
    public static readonly Color[] ShoeColors = { new(30, 30, 30), new(240, 240, 240), new(110, 70, 40), new(60, 60, 70) };

    /// <summary>A varied look for the n-th person (the same n always gives the same look).</summary>
    public static CharacterLooks Variety(int n)
    {
        var r = new Random(1000 + n * 7919); // cosmetic: keeps each template's look fixed, apart from the game's generator
        return new CharacterLooks(
            Height: 0.9f + (float)r.NextDouble() * 0.18f,
            Width: 0.85f + (float)r.NextDouble() * 0.35f,
            Skin: Skins[(n + r.Next(Skins.Length)) % Skins.Length],
            Hair: Hairs[r.Next(Hairs.Length)],
            Style: (HairStyle)(n % 4),
            Shirt: Shirts[n % Shirts.Length],
            Trousers: TrouserColors[r.Next(TrouserColors.Length)],
            Shoes: ShoeColors[r.Next(ShoeColors.Length)],
            LongSleeves: r.Next(2) == 0);
    }
}

public enum HairStyle { Short, Long, Cap, Bald }
