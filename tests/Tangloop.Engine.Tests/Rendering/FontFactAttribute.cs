using Tangloop.Engine.Rendering.Fonts;

namespace Tangloop.Engine.Tests.Rendering;

/// <summary>A test that needs an installed font (optionally one with a given character): skipped, with the reason, where there is none.</summary>
public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute(string pattern, int character = 'A')
    {
        var match = Fontconfig.Match(pattern);
        var file = match == null ? null : FontFile.Open(match.Value.path, match.Value.index, out _);
        if (file == null || !file.HasGlyph(character))
        {
            Skip = $"no installed font for '{pattern}' with U+{character:X4} (Debian: fonts-dejavu-core, fonts-wqy-zenhei)";
        }
    }
}
