using ScottPlot;

namespace Trelk.Analytics;

/// <summary>The funnel as a bar chart: per level, the installations that reached it, its wins and its losses.</summary>
public static class FunnelChart
{
    public const int Width = 900;
    public const int Height = 540;

    public static void Save(Funnel funnel, string path)
    {
        var plot = new Plot();
        var series = new (string Label, Color Color, Func<FunnelRow, double> Value)[]
        {
            ("installations that reached it", Color.FromHex("#3B6EA8"), r => r.Reached),
            ("wins", Color.FromHex("#4C9A5B"), r => r.Wins),
            ("losses", Color.FromHex("#C2553D"), r => r.Losses),
        };
        const double groupWidth = 0.8;
        double barWidth = groupWidth / series.Length;
        for (int s = 0; s < series.Length; s++)
        {
            var bars = new List<Bar>();
            foreach (var row in funnel.Rows)
            {
                double value = series[s].Value(row);
                bars.Add(new Bar
                {
                    Position = row.Level - groupWidth / 2 + barWidth * (s + 0.5),
                    Value = value,
                    Size = barWidth * 0.92,
                    FillColor = series[s].Color,
                    LineWidth = 0,
                    Label = value.ToString(System.Globalization.CultureInfo.InvariantCulture),
                });
            }
            var plotted = plot.Add.Bars(bars);
            plotted.ValueLabelStyle.FontSize = 11;
            plotted.ValueLabelStyle.FontName = "DejaVu Sans";
            plotted.LegendText = series[s].Label;
        }
        var ticks = new Tick[funnel.Rows.Count];
        for (int i = 0; i < ticks.Length; i++)
        {
            var row = funnel.Rows[i];
            string apw = row.AttemptsPerWin is { } a ? a.ToString("0.0#", System.Globalization.CultureInfo.InvariantCulture) : "-";
            ticks[i] = new Tick(row.Level, $"Level {row.Level}\n{apw} tries/win");
        }
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks);
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        // A sans face (Debian has DejaVu); where it is missing the system picks its default.
        plot.Font.Set("DejaVu Sans");
        plot.Axes.Bottom.MajorTickStyle.Length = 0;
        plot.Axes.Margins(bottom: 0, top: 0.35);
        plot.Axes.SetLimitsX(0.4, Levels + 0.6);
        plot.Title(funnel.Installations == 1 ? "Trelk funnel: 1 installation" : $"Trelk funnel: {funnel.Installations} installations");
        plot.YLabel("count");
        plot.ShowLegend(Alignment.UpperLeft);
        plot.Grid.XAxisStyle.MajorLineStyle.Width = 0;
        plot.SavePng(path, Width, Height);
    }

    private const int Levels = FunnelReport.Levels;
}
