/*
 * Keeps its own copy of each series and turns it into a polyline when painted. SetSeries and
 * SetRange only store their input and report a change that needs no new layout; PaintSelf then
 * scales the stored values to the current bounds. The count kept for a series marks how much of
 * its buffer is valid.
 */
namespace Kelvo.Client.View;

/// <summary>
/// A line graph of up to three series of recent values (newest first), drawn right to left over
/// the element, all on one shared value range.
/// </summary>
public class GraphElement : ViewElement
{
    public const int MAX_SERIES = 3;

    private float[][] _values = [new float[1024], new float[1024], new float[1024]];
    private int[] _counts = new int[MAX_SERIES];
    private ViewColor[] _colors = [new(128, 128, 128), new(64, 140, 255), new(230, 60, 60)];
    private float[] _points = new float[2 * 1024];
    private float _min;
    private float _max = 1;

    public GraphElement(string name) : base(name)
    {
    }

    /// <summary>Copies <paramref name="newestFirst"/> (at most 1024 values) as series <paramref name="index"/>.</summary>
    public void SetSeries(int index, ReadOnlySpan<float> newestFirst, ViewColor color)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, MAX_SERIES);
        // Input beyond the buffer loses its oldest values; leftovers past n from a longer earlier
        // series are ignored through the count.
        var n = Math.Min(newestFirst.Length, _values[index].Length);
        newestFirst[..n].CopyTo(_values[index]);
        _counts[index] = n;
        _colors[index] = color;
        Changed(layout: false);
    }

    public void SetRange(float min, float max)
    {
        _min = min;
        // An empty or reversed range becomes one unit wide, as PaintSelf divides by it: (5, 5)
        // becomes 5 to 6.
        _max = max > min ? max : min + 1;
        Changed(layout: false);
    }

    protected override void PaintSelf(IViewCanvas canvas)
    {
        for (var s = 0; s < MAX_SERIES; s++)
        {
            var n = _counts[s];
            // One point makes no line, and n - 1 divides the width below.
            if (n < 2)
                continue;
            if (_points.Length < 2 * n)
                _points = new float[2 * n];
            var step = Bounds.Width / (n - 1);
            for (var i = 0; i < n; i++)
            {
                // Outliers stick to the edges; in a range of 0 to 4, 3 gives 0.75 of the height.
                var t = Math.Clamp((_values[s][i] - _min) / (_max - _min), 0, 1);
                _points[2 * i] = Bounds.Right - i * step;
                _points[2 * i + 1] = Bounds.Bottom - t * Bounds.Height;
            }
            canvas.DrawPolyline(_points.AsSpan(0, 2 * n), _colors[s], 2);
        }
    }

    protected override void OnCloned()
    {
        // Series buffers belong to one graph.
        var values = new float[MAX_SERIES][];
        for (var s = 0; s < MAX_SERIES; s++)
            values[s] = (float[])_values[s].Clone();
        _values = values;
        _counts = (int[])_counts.Clone();
        _colors = (ViewColor[])_colors.Clone();
        // Scratch space that each paint refills, so its contents need no copying.
        _points = new float[_points.Length];
    }
}
