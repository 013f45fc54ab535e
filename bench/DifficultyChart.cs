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
                ys[k] = mine.Count == 0 ? 0 : 100.0 * mine.Count(r => r.Won) / mine.Count;
            }
            var line = plot.Add.Scatter(xs, ys);
            line.LegendText = $"{level} {Trelk.GameScenes.LevelName(level)}";
            line.Color = palette.GetColor(level - 1);
            line.LineWidth = 2;
            line.MarkerSize = 7;
        }
        plot.Title($"Wins by bot skill ({seeds} seeds a point)");
        plot.XLabel("bot skill");
        plot.YLabel("wins (%)");
        plot.Axes.SetLimits(-0.03, 1.03, -3, 103);
        plot.ShowLegend(Alignment.UpperLeft);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        plot.SavePng(file, 800, 500);
    }
}
