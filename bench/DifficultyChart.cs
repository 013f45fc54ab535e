/*
 * Groups the results of DifficultyBench by level and skill, turns each group into a percentage of
 * wins and saves the lines as a PNG.
 */
using ScottPlot;

namespace Bench;

/// <summary>The share of wins against the bot's skill, one line per level.</summary>
public static class DifficultyChart
{
    public static void Draw(string file, IReadOnlyList<DifficultyBench.Result> results, int first, int last, int seeds)
    {
        var plot = new Plot();
        double[] xs = DifficultyBench.Skills.Select(s => (double)s).ToArray();
        var palette = new ScottPlot.Palettes.Category10();
        for (int level = first; level <= last; level++)
        {
            var ys = new double[xs.Length];
            for (int k = 0; k < xs.Length; k++)
            {
                float skill = DifficultyBench.Skills[k];
                var mine = results.Where(r => r.Level == level && r.Skill == skill).ToList();
                // 7 wins out of 10 gives 70; a group without results is drawn at 0.
                ys[k] = mine.Count == 0 ? 0 : 100.0 * mine.Count(r => r.Won) / mine.Count;
            }
            // Each level's points sit a hair apart, so a line hidden under another still shows.
            double nudge = (level - (first + last) / 2.0) * 0.006;
            // For levels 1 to 7 the shift runs from -0.018 to 0.018, with level 4 unmoved.
            var line = plot.Add.Scatter(xs.Select(x => x + nudge).ToArray(), ys);
            line.LegendText = $"{level} {Trelk.GameScenes.LevelName(level)}";
            // Indexed by level and not by loop position, so a level keeps its colour when only
            // some levels are drawn.
            line.Color = palette.GetColor(level - 1);
            line.LineWidth = 2;
            line.MarkerSize = 7;
        }
        plot.Title($"Wins by bot skill ({seeds} seeds a point)");
        plot.XLabel("bot skill");
        plot.YLabel("wins (%)");
        // The margins leave room for the shifted points at skills 0 and 1 and for markers at 0 and
        // 100 percent.
        plot.Axes.SetLimits(-0.04, 1.04, -3, 103);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(xs, xs.Select(x => x.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        plot.ShowLegend(Alignment.UpperLeft);
        // The full path gives even a bare file name a folder to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        plot.SavePng(file, 800, 500);
    }
}
