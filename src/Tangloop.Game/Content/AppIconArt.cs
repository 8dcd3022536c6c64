using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using static Tangloop.Game.Content.ItemArt;

namespace Tangloop.Game.Content;

/// <summary>
/// The game's icon for the window and the desktop entry: a sky-blue rounded square with the noodle nest
/// of the profile pictures and a meatball on top, painted by the same code as the rest of the art.
/// </summary>
public static class AppIconArt
{
    public const int SIZE = PictureArt.SIZE;

    public static Texture Paint()
    {
        var art = new ItemArt(SIZE, SIZE);
        var square = Box(new Vector2(4f, 4f), new Vector2(SIZE - 4f, SIZE - 4f), 26f);
        art.Fill(square, Color.FromHex(0x174E78));
        art.Fill(Box(new Vector2(8f, 8f), new Vector2(SIZE - 8f, SIZE - 8f), 22f),
            (x, y) => Mix(Color.FromHex(0x4FB3E0), Color.FromHex(0x1F6FA8), y / SIZE));
        PictureArt.NoodleNest(art);
        var c = new Vector2(64f, 44f);
        var ball = Circle(c, 14f);
        PictureArt.Shadow(art, ball);
        art.Fill(ball, PictureArt.Sphere(c, 14f, Color.FromHex(0x8B4A2B)));
        art.Fill(Intersect(Circle(new Vector2(67f, 31f), 5f), Circle(new Vector2(62f, 34f), 5f)), Color.FromHex(0x4E9A2F));
        // The same glossy rim as the badges, on the square's top edge.
        art.Fill(Intersect(Cut(square, Box(new Vector2(4f, 12f), new Vector2(SIZE - 4f, SIZE - 4f), 26f)), p => p.Y - 40f), Color.White.WithAlpha(0.3f));
        return art.ToTexture("app-icon");
    }
}
