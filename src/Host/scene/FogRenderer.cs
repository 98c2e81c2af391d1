using Engine;

namespace ZU;

/// <summary>
/// The fog of war over a map of cells. One entry per cell (the fog colour, opaque while hidden, clear once
/// revealed) is uploaded into a small cell-sized texture; a blur pass stretches and softens it into the map-
/// sized target, and every frame the shown fog moves a step towards that target, so revealed cells fade in.
/// <para>
/// The device draws with source-alpha blending, which would change alpha on every transfer between targets, so
/// the textures carry the fog's cover in their colour channels (white = covered) and stay opaque; the fog
/// material turns the cover into <see cref="FogColor"/> at that opacity times "_FogAlpha".
/// </para>
/// <para>
/// <see cref="blurMat"/> blurs; the blend towards the target is its second pass when it has two, else
/// <see cref="lerpMat"/>'s first.
/// </para>
/// </summary>
public sealed class FogRenderer : Behaviour
{
    /// <summary>Overall opacity handed to the fog material as "_FogAlpha".</summary>
    public float FogAlpha = 1f;

    /// <summary>The fog's colour (handed to the fog material as "_FogColor").</summary>
    public Color32 FogColor = new(0, 0, 0, 255);

    /// <summary>Blur (pass 0); also the blend (pass 1) when it has two passes.</summary>
    public Material? blurMat;

    /// <summary>The blend towards the target, when <see cref="blurMat"/> has one pass only.</summary>
    public Material? lerpMat;

    public int mapWidth;
    public int mapHeight;
    public int cellSize;

    /// <summary>The fog renderer's material (the first renderer on this object or below), taken before the first frame.</summary>
    public Material? material;

    private Color32[] _cells = [];
    private int _cellsX;
    private int _cellsY;

    public Texture2D? texBuffer;
    public RenderTexture? renderBuffer;
    public RenderTexture? nextTexture;
    public RenderTexture? curTexture;

    /// <summary>Cells across and up (the cell buffer's row length and row count).</summary>
    public int CellsX => _cellsX;
    public int CellsY => _cellsY;

    /// <summary>The cell buffer, rows from the bottom-left (read-only view).</summary>
    public ReadOnlySpan<Color32> Cells => _cells;

    protected override void Start()
    {
        var r = SceneObject.GetComponentInChildren<Renderer>(true);
        if (r is not null)
        {
            material = r.sharedMaterial;
        }
    }

    /// <summary>
    /// Build the buffers for a map of <paramref name="mapWidth"/> x <paramref name="mapHeight"/> units in cells of
    /// <paramref name="cellSize"/>; <paramref name="fogData"/> (one per cell, true = revealed) sets the start.
    /// </summary>
    public void Init(int mapWidth, int mapHeight, int cellSize, bool[]? fogData)
    {
        Release();
        this.mapWidth = mapWidth;
        this.mapHeight = mapHeight;
        this.cellSize = cellSize;
        var cx = cellSize > 0 ? mapWidth / cellSize : 0;
        var cy = cellSize > 0 ? mapHeight / cellSize : 0;
        if (cx <= 0 || cy <= 0)
        {
            Debug.LogWarning($"[FogRenderer] Init: a map of {mapWidth} x {mapHeight} in cells of {cellSize} has no cells; the fog stays off.");
            _cells = [];
            _cellsX = _cellsY = 0;
            if (texBuffer is not null && texBuffer != null)
            {
                DestroyImmediate(texBuffer);
            }
            texBuffer = null;
            return;
        }
        _cellsX = cx;
        _cellsY = cy;
        _cells = new Color32[cx * cy];
        var hidden = new Color32(FogColor.r, FogColor.g, FogColor.b, 255);
        Array.Fill(_cells, hidden);
        if (fogData is not null)
        {
            if (fogData.Length > _cells.Length)
            {
                Debug.LogWarning($"[FogRenderer] Init: {fogData.Length} fog entries for {cx} x {cy} = {_cells.Length} cells; the entries past the last cell are ignored.");
            }
            var n = Math.Min(fogData.Length, _cells.Length);
            for (var i = 0; i < n; i++)
            {
                _cells[i].a = fogData[i] ? (byte)0 : (byte)255;
            }
        }
        if (texBuffer is null || texBuffer == null)
        {
            texBuffer = new Texture2D(cx, cy, TextureFormat.RGBA32, false) { Name = "FogCells" };
        }
        else
        {
            texBuffer.Reinitialize(cx, cy);
        }
        // Bilinear: the blit to the map-sized targets stretches each cell into a soft-edged square.
        texBuffer.filterMode = FilterMode.Bilinear;
        texBuffer.wrapMode = TextureWrapMode.Clamp;
        renderBuffer = Take();
        nextTexture = Take();
        curTexture = Take();
    }

    private RenderTexture Take()
    {
        var rt = RenderTexture.GetTemporary(mapWidth, mapHeight, 0);
        rt.filterMode = FilterMode.Bilinear;
        rt.wrapMode = TextureWrapMode.Clamp;
        Graphics.ClearRenderTarget(rt, Color.black);
        return rt;
    }

    /// <summary>Reveal the cells with the given indices and recompute the target; <paramref name="immediate"/> shows it at once.</summary>
    public void Blur(int[]? visibleTiles, bool immediate)
    {
        if (texBuffer is null || texBuffer == null || renderBuffer is null || nextTexture is null || curTexture is null)
        {
            return;
        }
        if (visibleTiles is not null)
        {
            var skipped = 0;
            foreach (var i in visibleTiles)
            {
                if ((uint)i >= (uint)_cells.Length)
                {
                    skipped++;
                    continue;
                }
                _cells[i].a = 0;
            }
            if (skipped > 0)
            {
                Debug.LogWarning($"[FogRenderer] Blur: {skipped} cell index(es) outside 0..{_cells.Length - 1} skipped.");
            }
        }
        Upload();
        Graphics.Blit(texBuffer, renderBuffer, blurMat, 0);
        Graphics.Blit(renderBuffer, nextTexture);
        if (immediate)
        {
            Graphics.Blit(nextTexture, curTexture);
        }
    }

    /// <summary>True when cell <paramref name="index"/> is still hidden.</summary>
    public bool IsHidden(int index) => (uint)index < (uint)_cells.Length && _cells[index].a != 0;

    private Color32[] _upload = [];

    /// <summary>The cell buffer into the texture, cover as grey level (see the class notes).</summary>
    private void Upload()
    {
        if (_upload.Length != _cells.Length)
        {
            _upload = new Color32[_cells.Length];
        }
        for (var i = 0; i < _cells.Length; i++)
        {
            var a = _cells[i].a;
            _upload[i] = new Color32(a, a, a, 255);
        }
        texBuffer!.SetPixels32(_upload);
        texBuffer.Apply();
    }

    /// <summary>One step of the fade: the shown fog moves towards the target.</summary>
    public void Lerp()
    {
        if (curTexture is null || renderBuffer is null || nextTexture is null)
        {
            return;
        }
        Graphics.Blit(curTexture, renderBuffer);
        var (mat, pass) = blurMat is not null && blurMat != null && blurMat.passCount > 1 ? (blurMat, 1) : (lerpMat, 0);
        if (mat is null || mat == null)
        {
            // Nothing to blend with: show the target as it is.
            Graphics.Blit(nextTexture, curTexture);
            return;
        }
        mat.SetTexture("_LastTex", renderBuffer);
        Graphics.Blit(nextTexture, curTexture, mat, pass);
    }

    protected override void Update()
    {
        if (curTexture is null)
        {
            return;
        }
        Lerp();
        if (material is not null && material != null)
        {
            material.SetTexture("_MainTex", curTexture);
            material.SetFloat("_FogAlpha", FogAlpha);
            material.SetColor("_FogColor", FogColor);
        }
    }

    /// <summary>Give back the three render targets (each only if taken).</summary>
    public void Release()
    {
        if (renderBuffer is not null) { RenderTexture.ReleaseTemporary(renderBuffer); renderBuffer = null; }
        if (nextTexture is not null) { RenderTexture.ReleaseTemporary(nextTexture); nextTexture = null; }
        if (curTexture is not null) { RenderTexture.ReleaseTemporary(curTexture); curTexture = null; }
    }

    protected override void OnDestroy()
    {
        Release();
        if (texBuffer is not null && texBuffer != null)
        {
            Destroy(texBuffer);
        }
    }
}
