/*
 * Turns a camera's culled renderers into draws. DrawRenderers works in three steps over one
 * reusable scratch array: it gathers an item for each accepted renderer, material and matching
 * shader pass, sorts the items with DrawItem.Compare, and hands them to DrawMesh in that order.
 * Add is the gathering step's writer. The array and its count are instance state, so one call must
 * finish before another starts on the same context.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Rendering.Pipeline;

public sealed partial class RenderContext
{
    /// <summary>
    /// Grows in Add and keeps its size between calls; only the first _itemCount entries mean
    /// anything.
    /// </summary>
    private DrawItem[] _items = new DrawItem[256];
    private int _itemCount;

    /// <summary>Renderers the last <see cref="DrawRenderers"/> drew (sub-mesh and pass draws).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>
    /// Draws the culled renderers that pass <paramref name="filtering"/> with the passes <paramref name="drawing"/>
    /// selects, sorted as it says, into the current render target.
    /// </summary>
    public void DrawRenderers(CullingResults cullingResults, ref DrawingSettings drawing, ref FilteringSettings filtering)
    {
        ArgumentNullException.ThrowIfNull(cullingResults);
        _itemCount = 0;
        var criteria = drawing.Sorting.Criteria;
        var camera = drawing.Sorting.Camera;
        // Without a live camera, distances are measured from the world origin.
        var eye = camera is not null && !camera.IsDestroyed ? camera.Transform.Position : Vector3.Zero;
        // A destroyed override counts as none, so renderers fall back to their own materials.
        var overrideMaterial = drawing.OverrideMaterial is { IsDestroyed: false } o ? o : null;
        var visible = cullingResults.VisibleList;
        for (int r = 0; r < visible.Count; r++)
        {
            var renderer = visible[r];
            if (renderer.IsDestroyed || renderer.DrawnMesh is not { } mesh)
                continue;
            var materials = renderer.SharedMaterials;
            for (int m = 0; m < materials.Length; m++)
            {
                var material = materials[m];
                if (material is null || material.IsDestroyed)
                    continue;
                int queue = material.RenderQueue;
                if (!filtering.Accepts(renderer, queue))
                    continue;
                // Surplus materials redraw the last sub-mesh: with 2 sub-meshes and 3 materials,
                // slots 0, 1 and 2 use sub-meshes 0, 1 and 1.
                int subMesh = Math.Min(m, mesh.SubMeshCount - 1);
                float distance = 0f;
                if ((criteria & (SortingCriteria.BackToFront | SortingCriteria.QuantizedFrontToBack)) != 0)
                {
                    // Squared distances order the same way as distances. Negating reverses them: 4
                    // and 25 become -4 and -25, so the farther item has the lower key. BackToFront
                    // wins when both flags are set.
                    distance = Vector3.DistanceSquared(renderer.Bounds.Center, eye);
                    if ((criteria & SortingCriteria.BackToFront) != 0)
                        distance = -distance;
                }
                int sortQueue = (criteria & SortingCriteria.RenderQueue) != 0 ? queue : 0;
                var passes = material.Shader.Passes;
                for (int t = 0; t < drawing.TagCount; t++)
                {
                    var tag = drawing.GetShaderPassName(t);
                    // The first pass matching the tag is taken, so a material can be drawn once
                    // for each tag it matches.
                    int pass = -1;
                    for (int p = 0; p < passes.Count; p++)
                    {
                        if (ShaderPassTags.Matches(passes[p].Tag, tag))
                        {
                            pass = p;
                            break;
                        }
                    }
                    if (pass < 0)
                        continue;
                    if (overrideMaterial is not null)
                    {
                        // The tag picks the renderer; the override material draws it, once.
                        Add(renderer, mesh, overrideMaterial, drawing.OverrideMaterialPassIndex, subMesh, sortQueue, distance);
                        break;
                    }
                    Add(renderer, mesh, material, pass, subMesh, sortQueue, distance);
                }
            }
        }
        // Span.Sort is not stable; Order carries the gathering position so that the comparison can
        // tell equal items apart.
        _items.AsSpan(0, _itemCount).Sort(DrawItem.Compare);
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            // The override's pass index comes unchecked from the settings. As unsigned, -1 becomes
            // 4294967295, so one comparison rejects both negative and too large indices.
            if ((uint)item.Pass < (uint)item.Material.Shader.Passes.Count)
                DrawMesh(item.Mesh, item.SubMesh, item.Material, item.Pass, item.Renderer.Transform.LocalToWorldMatrix);
        }
        LastDrawCount = _itemCount;
        // Drop references so destroyed renderers and materials are not kept alive by the scratch array.
        Array.Clear(_items, 0, _itemCount);
        _itemCount = 0;
    }

    private void Add(Renderer renderer, Mesh mesh, Material material, int pass, int subMesh, int queue, float distance)
    {
        if (_itemCount == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount] = new DrawItem
        {
            Renderer = renderer,
            Mesh = mesh,
            Material = material,
            Pass = pass,
            SubMesh = subMesh,
            Queue = queue,
            Distance = distance,
            Order = _itemCount,
        };
        _itemCount++;
    }
}
