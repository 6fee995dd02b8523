using System.Globalization;
using System.Numerics;

namespace Flingdeck.Engine.Ui;

/// <summary>
/// A horizontal bar chart drawn with the engine's own images and labels: one row per entry (its label at the
/// left), and in each row one thin bar per series, lengths in proportion to the largest value of the chart,
/// each followed by its number. The rows share the chart's height; the bars are placed by anchors, so the
/// chart follows its rectangle without laying out again. Elements are made when more rows are needed and
/// reused after, so setting the same data again allocates nothing.
/// </summary>
public sealed class BarChart : Component
{
    public Color[] seriesColors = [Color.White];
    public Color labelColor = Color.White;
    public Color valueColor = Color.White;
    public Color trackColor = new(1, 1, 1, 0.08f);
    public float fontSize = 36;
    /// <summary>Width of the row labels, in reference units.</summary>
    public float labelWidth = 300;
    /// <summary>Room kept after the longest bar for its number, in reference units.</summary>
    public float valueWidth = 90;
    /// <summary>Tallest a row may be, in reference units; fewer rows leave space below.</summary>
    public float maxRowHeight = 170;

    private readonly List<Row> rows = new();
    private int shownRows;
    private int maxValue;
    private float laidHeight = -1;

    private sealed class Row
    {
        public GameObject root = null!;
        public Label label = null!;
        public Image[] bars = [];
        public Label[] values = [];
        public int[] shown = [];
        public string? labelText;
    }

    public int rowCount => shownRows;

    /// <summary>The number label of a row's series (tests and tools read what is shown).</summary>
    public Label ValueLabel(int row, int series) => rows[row].values[series];
    public Image Bar(int row, int series) => rows[row].bars[series];
    public Label RowLabel(int row) => rows[row].label;

    /// <summary>
    /// Shows <paramref name="count"/> rows: labels from <paramref name="labels"/>, values from
    /// <paramref name="values"/> (row-major, one entry per series of each row).
    /// </summary>
    public void SetData(IReadOnlyList<string> labels, ReadOnlySpan<int> values, int count)
    {
        int series = Math.Max(1, seriesColors.Length);
        count = Math.Clamp(count, 0, Math.Min(labels.Count, values.Length / series));
        int max = 1;
        for (int i = 0; i < count * series; i++) max = Math.Max(max, values[i]);
        bool relayout = max != maxValue || count != shownRows;
        maxValue = max;
        while (rows.Count < count) rows.Add(MakeRow(rows.Count, series));
        for (int r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            bool show = r < count;
            if (row.root.activeSelf != show) row.root.SetActive(show);
            if (!show) continue;
            if (!ReferenceEquals(row.labelText, labels[r]))
            {
                row.labelText = labels[r];
                row.label.text = labels[r];
            }
            for (int s = 0; s < series; s++)
            {
                int v = Math.Max(0, values[r * series + s]);
                if (row.shown[s] == v && !relayout) continue;
                if (row.shown[s] != v) row.values[s].text = v.ToString(CultureInfo.InvariantCulture);
                row.shown[s] = v;
                PlaceBar(row, s, v);
            }
        }
        shownRows = count;
        if (relayout) LayOutRows();
    }

    public override void Update()
    {
        // Rows take their share of the height; only a change of the chart's height moves them.
        var rt = gameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        float h = rt.rect.height;
        if (h != laidHeight) LayOutRows();
    }

    private void LayOutRows()
    {
        var rt = gameObject.GetComponent<RectTransform>();
        float h = rt != null ? rt.rect.height : 0;
        laidHeight = h;
        if (shownRows == 0) return;
        float rowH = MathF.Min(maxRowHeight, h / shownRows);
        for (int r = 0; r < shownRows; r++)
        {
            var rrt = rows[r].root.GetComponent<RectTransform>()!;
            rrt.anchorMin = Vector2.Zero;
            rrt.anchorMax = new Vector2(1, 0);
            rrt.offsetMin = new Vector2(0, r * rowH);
            rrt.offsetMax = new Vector2(0, (r + 1) * rowH - rowH * 0.12f);
        }
    }

    private void PlaceBar(Row row, int s, int v)
    {
        int series = row.bars.Length;
        float f = maxValue > 0 ? v / (float)maxValue : 0;
        var brt = row.bars[s].rectTransform!;
        float y0 = s / (float)series, y1 = (s + 1) / (float)series;
        // The bar area lies between the label and the room for the number.
        brt.anchorMin = new Vector2(0, y0);
        brt.anchorMax = new Vector2(f, y1);
        brt.offsetMin = new Vector2(0, 3);
        brt.offsetMax = new Vector2(v > 0 ? 0 : 8, -3);
        var vrt = row.values[s].rectTransform!;
        vrt.anchorMin = new Vector2(f, y0);
        vrt.anchorMax = new Vector2(f, y1);
        vrt.offsetMin = new Vector2(v > 0 ? 14 : 22, 0);
        vrt.offsetMax = new Vector2(valueWidth + 14, 0);
    }

    private Row MakeRow(int index, int series)
    {
        var w = world;
        var root = w.CreateObject("Row" + index, gameObject);
        root.AddComponent<RectTransform>();
        var labelObj = w.CreateObject("Label", root);
        var lrt = labelObj.AddComponent<RectTransform>();
        lrt.anchorMin = Vector2.Zero;
        lrt.anchorMax = new Vector2(0, 1);
        lrt.offsetMin = Vector2.Zero;
        lrt.offsetMax = new Vector2(labelWidth - 20, 0);
        var label = labelObj.AddComponent<Label>();
        label.alignment = TextAlignment.Right;
        label.fontSize = fontSize;
        label.autoSize = true;
        label.fontSizeMin = MathF.Min(fontSize, 20);
        label.wordWrap = false;
        label.richText = false;
        label.bold = true;
        label.color = labelColor;

        var area = w.CreateObject("Bars", root);
        area.AddComponent<RectTransform>().Stretch(labelWidth, 0, valueWidth + 20, 0);
        var bars = new Image[series];
        var values = new Label[series];
        for (int s = 0; s < series; s++)
        {
            var track = w.CreateObject("Track" + s, area);
            var trt = track.AddComponent<RectTransform>();
            trt.anchorMin = new Vector2(0, s / (float)series);
            trt.anchorMax = new Vector2(1, (s + 1) / (float)series);
            trt.offsetMin = new Vector2(0, 3);
            trt.offsetMax = new Vector2(0, -3);
            var trackImg = track.AddComponent<Image>();
            trackImg.color = trackColor;
            trackImg.cornerRadius = 8;
            trackImg.raycastTarget = false;

            var bar = w.CreateObject("Bar" + s, area);
            bar.AddComponent<RectTransform>();
            var img = bar.AddComponent<Image>();
            img.color = seriesColors[s % seriesColors.Length];
            img.cornerRadius = 8;
            img.raycastTarget = false;
            bars[s] = img;

            var valueObj = w.CreateObject("Value" + s, area);
            valueObj.AddComponent<RectTransform>();
            var value = valueObj.AddComponent<Label>();
            value.alignment = TextAlignment.Left;
            value.fontSize = fontSize * 0.8f;
            value.autoSize = true;
            value.fontSizeMin = 14;
            value.wordWrap = false;
            value.richText = false;
            value.bold = true;
            value.color = valueColor;
            value.text = "0";
            values[s] = value;
        }
        var row = new Row { root = root, label = label, bars = bars, values = values, shown = new int[series] };
        Array.Fill(row.shown, -1);
        return row;
    }
}
