using System.Numerics;

namespace Tobrin;

/// <summary>The jump path: a quadratic Bezier curve and its length.</summary>
public sealed class PathData(Vector3 startPos, Vector3 midPos, Vector3 endPos, float pathLength)
{
    public Vector3 startPos = startPos;
    public Vector3 midPos = midPos;
    public Vector3 endPos = endPos;
    public float pathLength = pathLength;
}
