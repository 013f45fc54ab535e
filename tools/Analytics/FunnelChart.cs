/*
 * Draws the rows of a Funnel with ScottPlot and writes the result as a PNG. Save does it all in
 * one pass: grouped bars go on the left axis, the medians on the right, and then the ticks, limits
 * and legend are set. Nothing is kept between calls, and the plot is rendered only by the final
 * SavePng, so settings must come before it.
 */
using ScottPlot;

namespace Trelk.Analytics;

/// <summary>The funnel as a chart: per level, bars of the installations that reached it, its wins and its losses, and a line of the median time to win.</summary>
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
        // Each level sits one unit apart on the x axis and its group fills 0.8 of that unit, so
        // three series get about 0.267 each. For level 2 the bar centres fall at 1.733, 2 and
        // 2.267.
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
        // The median time to win on the right-hand axis, where a level has wins.
        var levels = new List<double>();
        var medians = new List<double>();
        foreach (var row in funnel.Rows)
        {
            // A level without wins has no median and gets no point, since a zero would read as an
            // instant win; the line then joins its neighbours directly.
            if (row.MedianSecondsToWin is not { } m) continue;
            levels.Add(row.Level);
            medians.Add(m);
        }
        if (levels.Count > 0)
        {
            var line = plot.Add.Scatter(levels.ToArray(), medians.ToArray(), Color.FromHex("#7A4FA3"));
            line.Axes.YAxis = plot.Axes.Right;
            line.LineWidth = 2;
            line.MarkerSize = 8;
            line.LegendText = "median time to win (s, right)";
            plot.Axes.Right.Label.Text = "seconds";
        }

        var ticks = new Tick[funnel.Rows.Count];
        for (int i = 0; i < ticks.Length; i++)
        {
            var row = funnel.Rows[i];
            // Two wins and one loss give 1.5; a whole 2 prints as "2.0", and a level without wins
            // shows a dash.
            string apw = row.AttemptsPerWin is { } a ? a.ToString("0.0#", System.Globalization.CultureInfo.InvariantCulture) : "-";
            ticks[i] = new Tick(row.Level, $"Level {row.Level}\n{apw} tries/win");
        }
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks);
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        // A sans face (Debian has DejaVu); where it is missing the system picks its default.
        plot.Font.Set("DejaVu Sans");
        plot.Axes.Bottom.MajorTickStyle.Length = 0;
        plot.Axes.Margins(bottom: 0, top: 0.35);
        // The outer groups span 0.6 to 1.4 and 6.6 to 7.4, so these limits leave 0.2 free at
        // either end.
        plot.Axes.SetLimitsX(0.4, Levels + 0.6);
        // Seconds and counts differ in scale, so the right axis gets its own range from zero, with
        // headroom above the highest median.
        if (medians.Count > 0) plot.Axes.SetLimitsY(0, medians.Max() * 1.35, plot.Axes.Right);
        plot.Title(funnel.Installations == 1 ? "Trelk funnel: 1 installation" : $"Trelk funnel: {funnel.Installations} installations");
        plot.YLabel("count");
        plot.ShowLegend(Alignment.UpperLeft);
        plot.Legend.FontName = "DejaVu Sans";
        plot.Legend.FontSize = 13;
        plot.Grid.XAxisStyle.MajorLineStyle.Width = 0;
        plot.SavePng(path, Width, Height);
    }

    private const int Levels = FunnelReport.Levels;
}
