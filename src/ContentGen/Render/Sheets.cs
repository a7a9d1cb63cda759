using CubeCity.Game.Preview;

namespace CubeCity.ContentGen.Render;

/// <summary>Contact sheets (a grid of models, each numbered) and the group icons.</summary>
public static class Sheets
{
    private const int Supersample = 2;

    public static Image RenderModel(GeneratedLevel level, int width, int height, int margin, bool opaqueBackdrop = false)
    {
        var cells = level.Model.Cells.Select(c => new PreviewCell(c.Key.X, c.Key.Y, c.Key.Z, c.Value)).ToArray();
        return Draw(cells, width * Supersample, height * Supersample, margin * Supersample, 44).Downsample(Supersample);
    }

    /// <summary>A grid of the given levels, numbered at the top left and with the cube count at the bottom right.</summary>
    public static Image ContactSheet(IReadOnlyList<GeneratedLevel> levels, int columns, int tile)
    {
        int rows = (levels.Count + columns - 1) / columns;
        var sheet = new Image(columns * tile, rows * tile);
        sheet.Fill(236, 242, 248, 255);
        var tiles = new Image[levels.Count];
        Parallel.For(0, levels.Count, i => tiles[i] = RenderModel(levels[i], tile - 8, tile - 22, 4));
        for (int i = 0; i < levels.Count; i++)
        {
            int tx = (i % columns) * tile, ty = (i / columns) * tile;
            // Alternate tile tints so that neighbouring models stay apart.
            bool dark = ((i % columns) + (i / columns)) % 2 == 0;
            var bg = dark ? ((byte)222, (byte)232, (byte)242) : ((byte)240, (byte)245, (byte)250);
            for (int y = 0; y < tile; y++)
            {
                for (int x = 0; x < tile; x++)
                {
                    sheet.SetPixel(tx + x, ty + y, bg.Item1, bg.Item2, bg.Item3);
                }
            }

            sheet.Blit(tiles[i], tx + 4, ty + 16);
            DigitFont.Draw(sheet, levels[i].Number.ToString(System.Globalization.CultureInfo.InvariantCulture), tx + 4, ty + 4, 2, (40, 48, 70), (255, 255, 255));
            string count = levels[i].Model.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            DigitFont.Draw(sheet, count, tx + tile - 4 - count.Length * 4 - 1, ty + tile - 9, 1, (110, 118, 136), (255, 255, 255));
        }

        return sheet;
    }

    public static Image Icon(GeneratedLevel level, int size = 256) => RenderModel(level, size, size, 10);

    /// <summary>The cells drawn by the game's model renderer with the catalogue's materials.</summary>
    private static Image Draw(PreviewCell[] cells, int width, int height, int margin, double maxHalfWidth) =>
        new(width, height, ModelPreview.Render(cells, width, height, margin, maxHalfWidth, CataloguePalette.Instance));

    /// <summary>Every buildable material as a small 2 × 2 × 2 stack of cubes, to judge the patterns.</summary>
    public static Image MaterialSheet(int columns = 10, int tile = 96)
    {
        var kinds = Catalogue.Kinds.Where(k => k.Buildable).ToList();
        int rows = (kinds.Count + columns - 1) / columns;
        var sheet = new Image(columns * tile, rows * tile);
        sheet.Fill(236, 242, 248, 255);
        for (int i = 0; i < kinds.Count; i++)
        {
            var cells = new PreviewCell[8];
            for (int c = 0; c < 8; c++)
            {
                cells[c] = new PreviewCell(c & 1, (c >> 1) & 1, (c >> 2) & 1, kinds[i].Name);
            }

            var img = Draw(cells, tile * Supersample, tile * Supersample, 10 * Supersample, 40).Downsample(Supersample);
            sheet.Blit(img, (i % columns) * tile, (i / columns) * tile);
        }

        return sheet;
    }
}
