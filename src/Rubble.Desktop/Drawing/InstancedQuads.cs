using Raylib_cs;

namespace Rubble.Desktop.Drawing;

/// <summary>
/// A vertex array for drawing many quads in one call: six fixed corners (two triangles, attribute 0) and a growing
/// buffer of <see cref="QuadInstance"/>s (attributes 1 to 4, one step per instance) refilled every frame.
/// </summary>
internal sealed unsafe class InstancedQuads : IDisposable
{
    private const int GlFloat = 0x1406;
    private readonly uint vao;
    private readonly uint cornerVbo;
    private uint instanceVbo;
    private int capacity;
    private bool disposed;

    public InstancedQuads(int initialCapacity)
    {
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        float* corners = stackalloc float[] { -0.5f, -0.5f, 0.5f, -0.5f, 0.5f, 0.5f, -0.5f, -0.5f, 0.5f, 0.5f, -0.5f, 0.5f };
        cornerVbo = Rlgl.LoadVertexBuffer(corners, 12 * sizeof(float), false);
        Rlgl.SetVertexAttribute(0, 2, GlFloat, false, 2 * sizeof(float), 0);
        Rlgl.EnableVertexAttribute(0);
        Allocate(Math.Max(64, initialCapacity));
        Rlgl.DisableVertexArray();
    }

    /// <summary>The vertex array was made (false without a GL context).</summary>
    public bool Valid => vao != 0 && instanceVbo != 0;

    /// <summary>A new instance buffer of <paramref name="count"/> quads, wired to attributes 1–4 (the vertex array must be bound).</summary>
    private void Allocate(int count)
    {
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        instanceVbo = Rlgl.LoadVertexBuffer(null, count * QuadInstance.Stride, true);
        capacity = count;
        for (uint a = 1; a <= 4; a++)
        {
            Rlgl.SetVertexAttribute(a, 4, GlFloat, false, QuadInstance.Stride, (int)(a - 1) * 16);
            Rlgl.EnableVertexAttribute(a);
            Rlgl.SetVertexAttributeDivisor(a, 1);
        }
    }

    /// <summary>Uploads <paramref name="items"/> and draws them with the shader that is enabled now.</summary>
    public void Draw(ReadOnlySpan<QuadInstance> items)
    {
        if (items.Length == 0 || !Valid) return;
        Rlgl.EnableVertexArray(vao);
        if (items.Length > capacity)
        {
            int next = capacity;
            while (next < items.Length) next *= 2;
            Allocate(next);
        }
        fixed (QuadInstance* p = items) Rlgl.UpdateVertexBuffer(instanceVbo, p, items.Length * QuadInstance.Stride, 0);
        Rlgl.DrawVertexArrayInstanced(0, 6, items.Length);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        if (cornerVbo != 0) Rlgl.UnloadVertexBuffer(cornerVbo);
        if (vao != 0) Rlgl.UnloadVertexArray(vao);
    }
}
