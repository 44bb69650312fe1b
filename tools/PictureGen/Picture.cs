namespace PictureGen;

/// <summary>A picture: drawing steps of shapes, plus extra colour that only the finished image shows.</summary>
public sealed class Picture
{
    public string Base { get; }
    internal readonly List<List<Shape>> Steps = new();
    internal readonly List<Shape> Colours = new();
    internal readonly List<Shape> Shines = new();

    public Picture(string baseName)
    {
        if (baseName.Length == 0 || !baseName.All(char.IsAsciiLetter))
            throw new ArgumentException($"picture base name must be ASCII letters: '{baseName}'");
        Base = baseName;
    }

    /// <summary>Image count: every drawing step plus the finished, coloured picture.</summary>
    public int ImageCount => Steps.Count + 1;
    public string Name => Base + ImageCount;

    public Picture Step(params Shape[] shapes) { Steps.Add(shapes.ToList()); return this; }

    /// <summary>Soft colour without a line (cheeks), under the lines of the finished picture.</summary>
    public Picture Colour(string colour, params Shape[] shapes)
    {
        foreach (var s in shapes) Colours.Add(s.Fill(colour));
        return this;
    }

    /// <summary>Little white highlights drawn over everything in the finished picture.</summary>
    public Picture Shine(params Shape[] shapes) { Shines.AddRange(shapes); return this; }
}
