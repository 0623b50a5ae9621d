/*
 * Collects move, line, curve and shape calls in a Skia path builder and turns them into a path
 * when one is asked for. The snapshot is cached, and each further drawing call drops it, so the
 * next read sees the new outline.
 */
using SkiaSharp;

namespace Hexhold.ArtGen;

/// <summary>
/// A path under construction. Skia's paths are immutable now and built through a builder; this keeps the
/// drawing code reading as plain move/line/curve calls, and hands Skia a finished path when drawn.
/// </summary>
internal sealed class Shape : IDisposable
{
    readonly SKPathBuilder _builder = new();
    SKPath? _path;

    /// <summary>
    /// The Shape owns this path: callers must not dispose it, nor hold it past the next drawing
    /// call or Dispose.
    /// </summary>
    public SKPath Path => _path ??= _builder.Snapshot();

    public SKRect Bounds => Path.Bounds;

    /// <summary>
    /// Lets a Shape go straight to helpers that take an SKPath; ownership stays with the Shape.
    /// </summary>
    public static implicit operator SKPath(Shape s) => s.Path;

    void Changed()
    {
        _path?.Dispose();
        _path = null;
    }

    public void MoveTo(float x, float y) { _builder.MoveTo(x, y); Changed(); }
    public void LineTo(float x, float y) { _builder.LineTo(x, y); Changed(); }
    public void QuadTo(float x1, float y1, float x2, float y2) { _builder.QuadTo(x1, y1, x2, y2); Changed(); }
    public void CubicTo(float x1, float y1, float x2, float y2, float x3, float y3) { _builder.CubicTo(x1, y1, x2, y2, x3, y3); Changed(); }
    public void ArcTo(SKRect oval, float startDeg, float sweepDeg, bool forceMoveTo) { _builder.ArcTo(oval, startDeg, sweepDeg, forceMoveTo); Changed(); }
    public void AddArc(SKRect oval, float startDeg, float sweepDeg) { _builder.AddArc(oval, startDeg, sweepDeg); Changed(); }
    public void AddCircle(float cx, float cy, float r) { _builder.AddCircle(cx, cy, r, SKPathDirection.Clockwise); Changed(); }
    public void AddRect(SKRect r) { _builder.AddRect(r, SKPathDirection.Clockwise); Changed(); }
    public void AddRoundRect(SKRect r, float rx, float ry) { _builder.AddRoundRect(r, rx, ry, SKPathDirection.Clockwise); Changed(); }
    public void Close() { _builder.Close(); Changed(); }

    /// <summary>
    /// Unlike Path, the result is a separate path that the caller disposes.
    /// </summary>
    public SKPath? Op(SKPath other, SKPathOp op) => Path.Op(other, op);

    public void Dispose()
    {
        _path?.Dispose();
        _builder.Dispose();
    }
}
