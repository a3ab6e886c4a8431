/*
 * Holds the licence notes as one constant string, which the bake program writes out as LICENSES.md
 * in the assets folder.
 */
namespace OrchardLink.ArtBake;

internal static class Licences
{
    /// <summary>
    /// The raw literal closes at the left margin, so no indentation is stripped and the lines reach
    /// the file as typed, quotes included. The line break before the closing quotes is not part of
    /// the string. A bake overwrites the Markdown file, so edits belong here.
    /// </summary>
    public const string Text = """
# Licences of the assets

Every picture and sound in this folder is made by `tools/ArtBake` (our own code): drawn with vector paths and
synthesised from sine and FM voices. No outside pictures or recordings are used.

## Fonts used while baking

The bake reads two font families to draw letter and digit outlines; the fonts themselves are not shipped, only
the pictures made from them. Both licences allow this use.

- **Comic Neue** (Bold), Debian package `fonts-comic-neue`, file `ComicNeue-Bold.otf`: glyph sets font1 and font2,
  the logo and the words on the pop-up and help pictures. Copyright 2014-2016 Craig Rozynski, Hrant Papazian,
  Brandon Schoech. SIL Open Font License 1.1.
- **DejaVu Sans Condensed** (Bold), Debian package `fonts-dejavu-core`, file `DejaVuSansCondensed-Bold.ttf`: the
  digit styles "Britannic" and "Yahoo"; DejaVu Sans labels the review sheet. Copyright Bitstream, Inc. and the
  DejaVu authors. Bitstream Vera Fonts licence with the DejaVu changes in the public domain (a permissive licence).

To bake again: `apt-get install fonts-comic-neue fonts-dejavu-core`, then `dotnet run --project tools/ArtBake`.
The game and its tests read only the files in this folder.
""";
}
