using System.Numerics;

namespace NineNets.Engine;

/// <summary>
/// Moves a transform's world position along straight segments from where it stood when the tween was
/// made through the given points. Progress is measured along the path, so equal steps of eased
/// progress cover equal lengths whatever the segments' lengths. The facing is left alone.
/// </summary>
internal sealed class PathDriver : TweenDriver
{
    private Transform _target;
    private Vector3[] _points;
    // _distance[i]: path length from the start to _points[i].
    private float[] _distance;

    public PathDriver(Transform target, Vector3[] points)
    {
        _target = target;
        _points = new Vector3[points.Length + 1];
        _distance = new float[points.Length + 1];
        Fill(points);
    }

    /// <summary>Makes the driver new for another path of <paramref name="target"/> (its arrays reused when the path has as many points).</summary>
    public void Reset(Transform target, Vector3[] points)
    {
        _target = target;
        if (_points.Length != points.Length + 1)
        {
            _points = new Vector3[points.Length + 1];
            _distance = new float[points.Length + 1];
        }
        Fill(points);
    }

    private void Fill(Vector3[] points)
    {
        _points[0] = _target.Position;
        _distance[0] = 0f;
        for (int i = 0; i < points.Length; i++)
        {
            _points[i + 1] = points[i];
            _distance[i + 1] = _distance[i] + Vector3.Distance(_points[i], points[i]);
        }
    }

    public float Length => _distance[^1];
    public override bool IsTargetGone => IsGone(_target);
    public override void Apply(float p) => _target.Position = PointAt(p * Length);
    public override void ApplyEnd() => _target.Position = _points[^1];

    /// <summary>The point at path length <paramref name="d"/>; beyond either end it carries on along the end segment (overshooting eases).</summary>
    public Vector3 PointAt(float d)
    {
        int last = _points.Length - 1;
        if (last == 0) return _points[0];
        // The segment i with _distance[i] <= d < _distance[i + 1], clamped to the first and last one.
        int lo = 0, hi = last - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_distance[mid] <= d) lo = mid; else hi = mid - 1;
        }
        float segment = _distance[lo + 1] - _distance[lo];
        if (segment <= 0f) return _points[lo + 1];
        return Lerp(_points[lo], _points[lo + 1], (d - _distance[lo]) / segment);
    }
}
