/*
 * Holds the fixed table that joins an app's name, store identifier and icon colour to the method
 * that draws its picture. The pictures are stored as method references to Motifs, so building the
 * table draws nothing; a caller invokes Motif with an ink width and gets back an SVG fragment in
 * the 200 x 200 box. The background is only a colour from Art, because the motifs do not paint it
 * themselves.
 */
namespace PromoArtGen;

/// <summary>One sibling app: its name, store identifier, icon background and the picture on it.</summary>
sealed record App(string Name, string Id, string Background, Func<double, string> Motif);

/// <summary>
/// A new entry needs a motif that takes one double and returns a string, or the method reference
/// will not convert to the Motif delegate. Backgrounds repeat (Sky serves five entries), so look an
/// app up by its Id, which differs in each row.
/// </summary>
static class Apps
{
    // Catalogue order; the app reads the names in this order.
    public static readonly App[] All =
    [
        new("ColourAlong", "org.drawalong.colouring", Art.Sky, Motifs.Colouring),
        new("PuzzleAlong", "org.drawalong.puzzles", Art.Sun, Motifs.Puzzle),
        new("PianoAlong", "org.drawalong.piano", Art.Grape, Motifs.Piano),
        new("CountAlong", "org.drawalong.numbers", Art.Indigo, Motifs.Numbers),
        new("LetterAlong", "org.drawalong.letters", Art.Leaf, Motifs.Letters),
        new("ShapeAlong", "org.drawalong.shapes", Art.Teal, Motifs.Shapes),
        new("DotsAlong", "org.drawalong.dots", Art.Orange, Motifs.Dots),
        new("DressAlong", "org.drawalong.dressup", Art.Sky, Motifs.Dress),
        new("BakeAlong", "org.drawalong.bakery", Art.Sun, Motifs.Cupcake),
        new("FarmAlong", "org.drawalong.farm", Art.Leaf, Motifs.Barn),
        new("OceanAlong", "org.drawalong.ocean", Art.Sky, Motifs.Fish),
        new("SpaceAlong", "org.drawalong.space", Art.Indigo, Motifs.Rocket),
        new("TrainAlong", "org.drawalong.trains", Art.Teal, Motifs.Train),
        new("GardenAlong", "org.drawalong.garden", Art.Sun, Motifs.Flowers),
        new("DinoAlong", "org.drawalong.dinos", Art.Orange, Motifs.Dino),
        new("MemoryAlong", "org.drawalong.memory", Art.Berry, Motifs.Memory),
        new("MazeAlong", "org.drawalong.mazes", Art.Grape, Motifs.Maze),
        new("BubbleAlong", "org.drawalong.bubbles", Art.Teal, Motifs.Bubbles),
        new("DrumAlong", "org.drawalong.drums", Art.Sky, Motifs.Drum),
        new("StickerAlong", "org.drawalong.stickers", Art.Grape, Motifs.Stickers),
        new("WeatherAlong", "org.drawalong.weather", Art.Sky, Motifs.Weather),
        new("BlocksAlong", "org.drawalong.blocks", Art.Orange, Motifs.Blocks),
        new("CarAlong", "org.drawalong.cars", Art.Leaf, Motifs.Car),
        new("StoryAlong", "org.drawalong.stories", Art.Indigo, Motifs.Story),
    ];
}
