/*
 * Links game meshes and textures to their Raylib copies in both directions: the game object's
 * GpuHandle points at the copy, and the copy is listed here with only a weak reference back. Both
 * Get overloads follow that handle and compare versions to choose between reuse, refresh and a new
 * upload. EndFrame, called after each drawn frame, drops copies whose owner has been collected,
 * and Dispose drops the rest. These calls reach OpenGL, so the window's context must still be
 * open.
 */
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using GameMesh = TorqueTown.Platform.Rendering.Mesh;
using GameTexture = TorqueTown.Platform.Rendering.Texture;

namespace TorqueTown.Platform.Raylib;

/// <summary>The uploaded copy of a game mesh (kept in <see cref="GameMesh.GpuHandle"/>).</summary>
internal sealed class GpuMesh
{
    public RlMesh Mesh;
    public int Version;
    /// <summary>
    /// Zero means no buffers are held, so there is nothing to draw or unload.
    /// </summary>
    public int IndexCount;
    /// <summary>
    /// Weak, because the list of copies would otherwise keep each game mesh alive and the sweep
    /// could never find it collected.
    /// </summary>
    public WeakReference<GameMesh> Owner = null!;
    /// <summary>
    /// The instance that uploaded this copy; a handle made by another instance is not reused.
    /// </summary>
    public GpuResources Resources = null!;
}

/// <summary>The uploaded copy of a game texture (kept in <see cref="GameTexture.GpuHandle"/>).</summary>
internal sealed class GpuTexture
{
    public RlTexture Texture;
    public int Version;
    public bool Smooth;
    public bool Repeat;
    public WeakReference<GameTexture> Owner = null!;
    public GpuResources Resources = null!;
}

/// <summary>
/// Uploads meshes and textures on first use and again when their version changes, and frees the
/// GPU copies of meshes and textures the game no longer holds (swept now and then) or all of them at shutdown.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuTexture> _textures = new();
    private int _sweepCountdown = SweepInterval;
    private const int SweepInterval = 600;

    /// <summary>
    /// Counts entries, including meshes that have become empty and collected ones not yet swept.
    /// </summary>
    public int MeshCount => _meshes.Count;

    /// <summary>The uploaded mesh, or null for an empty mesh.</summary>
    public GpuMesh? Get(GameMesh mesh)
    {
        // A handle left by another GpuResources falls through to a new upload, which then replaces
        // it.
        if (mesh.GpuHandle is GpuMesh gpu && ReferenceEquals(gpu.Resources, this))
        {
            if (gpu.Version != mesh.Version)
            {
                Update(gpu, mesh);
            }
            // A mesh that was emptied keeps its entry, so this returns null until a later version
            // has geometry again.
            return gpu.IndexCount > 0 ? gpu : null;
        }
        if (mesh.VertexCount == 0 || mesh.Indices.Length == 0)
        {
            return null;
        }
        gpu = new GpuMesh { Owner = new WeakReference<GameMesh>(mesh), Resources = this };
        Upload(gpu, mesh);
        mesh.GpuHandle = gpu;
        _meshes.Add(gpu);
        return gpu;
    }

    /// <summary>
    /// The arrays come from Raylib's allocator because UnloadMesh releases them together with the
    /// GPU buffers. They stay allocated after the upload so that Update can refill them. A quad
    /// with 4 vertices and 6 indices takes 48 bytes of positions, 48 of normals, 32 of texture
    /// coordinates, 16 of colours and 12 of indices.
    /// </summary>
    private static void Upload(GpuMesh gpu, GameMesh mesh)
    {
        var m = new RlMesh
        {
            VertexCount = mesh.VertexCount,
            TriangleCount = mesh.TriangleCount,
        };
        var n = mesh.VertexCount;
        m.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(n * 4));
        m.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
        Fill(ref m, mesh);
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        // Stored only after UploadMesh, which writes the buffer ids into the struct.
        gpu.Mesh = m;
        gpu.Version = mesh.Version;
        gpu.IndexCount = mesh.Indices.Length;
    }

    /// <summary>
    /// Does no size checks: the arrays in m must already fit the mesh's counts, which Upload
    /// ensures by allocating and Update by comparing counts first.
    /// </summary>
    private static void Fill(ref RlMesh m, GameMesh mesh)
    {
        var n = mesh.VertexCount;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var uvs = mesh.Uvs;
        for (var i = 0; i < n; i++)
        {
            var p = positions[i];
            m.Vertices[i * 3] = p.X;
            m.Vertices[i * 3 + 1] = p.Y;
            m.Vertices[i * 3 + 2] = p.Z;
            var nn = normals[i];
            m.Normals[i * 3] = nn.X;
            m.Normals[i * 3 + 1] = nn.Y;
            m.Normals[i * 3 + 2] = nn.Z;
            var c = colors[i];
            m.Colors[i * 4] = c.R8;
            m.Colors[i * 4 + 1] = c.G8;
            m.Colors[i * 4 + 2] = c.B8;
            m.Colors[i * 4 + 3] = c.A8;
            if (uvs != null)
            {
                m.TexCoords[i * 2] = uvs[i].X;
                m.TexCoords[i * 2 + 1] = uvs[i].Y;
            }
            else
            {
                // Zeros are written out because, on a refill, the array may still hold the
                // coordinates of an earlier version.
                m.TexCoords[i * 2] = 0;
                m.TexCoords[i * 2 + 1] = 0;
            }
        }
        fixed (ushort* src = mesh.Indices)
        {
            Buffer.MemoryCopy(src, m.Indices, mesh.Indices.Length * sizeof(ushort), mesh.Indices.Length * sizeof(ushort));
        }
    }

    private static void Update(GpuMesh gpu, GameMesh mesh)
    {
        // Equal counts mean the existing arrays and GPU buffers fit exactly and can be
        // overwritten; any other change takes the unload and upload path below.
        if (mesh.VertexCount == gpu.Mesh.VertexCount && mesh.Indices.Length == gpu.IndexCount && gpu.IndexCount > 0)
        {
            // Copies the struct but not the arrays, so Fill writes into the same memory gpu.Mesh
            // points at.
            var m = gpu.Mesh;
            Fill(ref m, mesh);
            var n = mesh.VertexCount;
            // The second argument is Raylib's buffer slot (0 positions, 1 texture coordinates, 2
            // normals, 3 colours) and sizes are in bytes.
            Raylib_cs.Raylib.UpdateMeshBuffer(m, 0, m.Vertices, n * 3 * sizeof(float), 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, n * 2 * sizeof(float), 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, 2, m.Normals, n * 3 * sizeof(float), 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, 3, m.Colors, n * 4, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexIndices, m.Indices, gpu.IndexCount * sizeof(ushort), 0);
            gpu.Version = mesh.Version;
            return;
        }
        if (gpu.IndexCount > 0)
        {
            Raylib_cs.Raylib.UnloadMesh(gpu.Mesh);
        }
        // Cleared before any new upload, so that a mesh now empty is left with no stale ids that a
        // sweep or Dispose would unload again.
        gpu.Mesh = default;
        gpu.IndexCount = 0;
        gpu.Version = mesh.Version;
        if (mesh.VertexCount > 0 && mesh.Indices.Length > 0)
        {
            Upload(gpu, mesh);
        }
    }

    /// <summary>The uploaded texture; <paramref name="repeat"/> asks for wrapping texture coordinates (3D surfaces).</summary>
    public RlTexture Get(GameTexture texture, bool repeat = false)
    {
        if (texture.GpuHandle is GpuTexture gpu && ReferenceEquals(gpu.Resources, this))
        {
            if (gpu.Version != texture.Version)
            {
                // Overwrites the pixels at the size of the first upload; width and height are not
                // compared.
                fixed (byte* pixels = texture.Pixels)
                {
                    Raylib_cs.Raylib.UpdateTexture(gpu.Texture, pixels);
                }
                // The smaller levels still hold the old picture until they are rebuilt from the
                // new pixels.
                if (gpu.Texture.Mipmaps > 1)
                {
                    Raylib_cs.Raylib.GenTextureMipmaps(ref gpu.Texture);
                }
                gpu.Version = texture.Version;
            }
            if (gpu.Smooth != texture.Smooth)
            {
                gpu.Smooth = texture.Smooth;
                Raylib_cs.Raylib.SetTextureFilter(gpu.Texture, gpu.Smooth ? TextureFilter.Trilinear : TextureFilter.Point);
            }
            // Repeat is only ever switched on: once one caller asks for it, later calls with false
            // still get a wrapping texture.
            if (repeat && !gpu.Repeat)
            {
                gpu.Repeat = true;
                Raylib_cs.Raylib.SetTextureWrap(gpu.Texture, TextureWrap.Repeat);
            }
            return gpu.Texture;
        }
        gpu = new GpuTexture { Owner = new WeakReference<GameTexture>(texture), Resources = this };
        fixed (byte* pixels = texture.Pixels)
        {
            // Borrows the pinned managed pixels for the upload, so the image must not be passed to
            // UnloadImage, which would free them.
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu.Texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.GenTextureMipmaps(ref gpu.Texture);
        gpu.Smooth = texture.Smooth;
        Raylib_cs.Raylib.SetTextureFilter(gpu.Texture, gpu.Smooth ? TextureFilter.Trilinear : TextureFilter.Point);
        gpu.Repeat = repeat;
        Raylib_cs.Raylib.SetTextureWrap(gpu.Texture, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        gpu.Version = texture.Version;
        texture.GpuHandle = gpu;
        _textures.Add(gpu);
        return gpu.Texture;
    }

    /// <summary>Once in a while, frees GPU copies whose game objects were collected.</summary>
    public void EndFrame()
    {
        // The countdown starts at 600, so calls 1 to 599 return here and call 600 sweeps.
        if (--_sweepCountdown > 0)
        {
            return;
        }
        _sweepCountdown = SweepInterval;
        // Removal moves the last entry into the gap, which is cheap but changes the order. Going
        // backwards keeps this correct: with 5 entries and index 2 removed, entry 4 moves to 2 and
        // has already been checked.
        for (var i = _meshes.Count - 1; i >= 0; i--)
        {
            var gpu = _meshes[i];
            if (!gpu.Owner.TryGetTarget(out _))
            {
                if (gpu.IndexCount > 0)
                {
                    Raylib_cs.Raylib.UnloadMesh(gpu.Mesh);
                }
                _meshes[i] = _meshes[^1];
                _meshes.RemoveAt(_meshes.Count - 1);
            }
        }
        for (var i = _textures.Count - 1; i >= 0; i--)
        {
            var gpu = _textures[i];
            if (!gpu.Owner.TryGetTarget(out _))
            {
                Raylib_cs.Raylib.UnloadTexture(gpu.Texture);
                _textures[i] = _textures[^1];
                _textures.RemoveAt(_textures.Count - 1);
            }
        }
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes)
        {
            if (gpu.IndexCount > 0)
            {
                Raylib_cs.Raylib.UnloadMesh(gpu.Mesh);
            }
            // The handle is cleared only if it still points at this copy, since another instance
            // may have replaced it with its own.
            if (gpu.Owner.TryGetTarget(out var mesh) && ReferenceEquals(mesh.GpuHandle, gpu))
            {
                mesh.GpuHandle = null;
            }
        }
        // With the lists emptied, a second Dispose finds nothing to unload.
        _meshes.Clear();
        foreach (var gpu in _textures)
        {
            Raylib_cs.Raylib.UnloadTexture(gpu.Texture);
            if (gpu.Owner.TryGetTarget(out var texture) && ReferenceEquals(texture.GpuHandle, gpu))
            {
                texture.GpuHandle = null;
            }
        }
        _textures.Clear();
    }
}
