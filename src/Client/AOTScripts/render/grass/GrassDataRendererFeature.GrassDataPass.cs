using System.Numerics;
using Engine.App;
using Engine.Graphics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Scenes;

namespace Client.AOTScripts.render.grass;

public sealed partial class GrassDataRendererFeature
{
    /// <summary>
    /// Renders the scene around the main camera from straight above into six persistent square maps, 2048 a side
    /// by default (height with its depth, grass mask, grass colour, slope, ground), publishes them as global
    /// textures, fills an append buffer with grass positions by one dispatch, publishes it as "_GrassPositions", and
    /// copies its counter into the active grass renderer's draw arguments, all before the renderer's draw executes.
    /// </summary>
    public sealed class GrassDataPass : RenderPass
    {
        /// <summary>Width and height of every map unless the feature's setting says otherwise.</summary>
        public const int DefaultMapSize = 2048;

        /// <summary>Largest map side the pass makes; a larger setting is held to it.</summary>
        public const int MaxMapSize = 8192;

        /// <summary>Bytes of one position as the kernel writes it: three floats.</summary>
        public const int PositionStride = 12;

        internal const string HeightScope = "Grass Height Map RT";
        internal const string MaskScope = "Grass Mask RT";
        internal const string ColorScope = "Grass Color RT";
        internal const string SlopeScope = "Grass Slope RT";
        internal const string ScreenshotScope = "Ground Screenshot RT";
        internal const string GroundScope = "GrassGround";

        private static readonly ShaderTagId s_mainScenes = new("MainScenes");
        private static readonly ShaderTagId s_grassMask = new("GrassMask");
        private static readonly ShaderTagId s_grassColor = new("GrassColor");
        private static readonly ShaderTagId s_grassSlope = new("GrassSlope");
        private static readonly ShaderTagId s_grassGround = new("GrassGround");
        private static readonly int s_grassMaskMapRT = ShaderProperty.ToId("_GrassMaskMapRT");
        private static readonly int s_grassColorRT = ShaderProperty.ToId("_GrassColorRT");
        private static readonly int s_grassSlopeRT = ShaderProperty.ToId("_GrassSlopeRT");
        private static readonly int s_groundScreenshotRT = ShaderProperty.ToId("_GroundScreenshotRT");
        private static readonly int s_grassPositions = ShaderProperty.ToId("_GrassPositions");
        private static readonly Color s_heightClear = new(0f, 0f, 0f, 1f);

        internal readonly List<ShaderTagId> shaderTagsList;
        internal RTHandle? heightRT;
        internal RTHandle? heightDepthRT;
        internal RTHandle? maskRT;
        internal RTHandle? colorRT;
        internal RTHandle? slopeRT;
        internal RTHandle? groundScreenshotRT;
        internal LayerMask heightMapLayer;
        internal LayerMask groundLayerMask;
        internal Material? heightMapMat;
        internal ComputeShader? computeShader;
        internal GraphicsBuffer? grassPositionsBuffer;

        /// <summary>The screenshot's own target, made at the first request, so the ground capture cannot overwrite it.</summary>
        internal RTHandle? screenshotRT;

        /// <summary>The profiling scope opened in the command buffer and not closed yet.</summary>
        private string? _openScope;

        /// <summary>A waiting screenshot request without a receiver was reported.</summary>
        private bool _unansweredWarned;

        // Whether each map holds an earlier drawing (or, new, whatever its memory held): only such a map needs its
        // full-size clear; one that nothing drew into since its last clear is clear already.
        private bool _heightDrawn;
        private bool _maskDrawn;
        private bool _colorDrawn;
        private bool _slopeDrawn;
        private bool _groundDrawn;

        public GrassDataPass(LayerMask heightMapLayer, LayerMask groundLayerMask, Material? heightMapMat, ComputeShader? computeShader,
            int mapSize = DefaultMapSize)
        {
            shaderTagsList = new List<ShaderTagId> { ShaderPassTags.DefaultUnlit, ShaderPassTags.Forward, ShaderPassTags.ForwardOnly, s_mainScenes };
            this.heightMapLayer = heightMapLayer;
            this.groundLayerMask = groundLayerMask;
            this.heightMapMat = heightMapMat;
            this.computeShader = computeShader;
            this.mapSize = Math.Clamp(mapSize, 1, MaxMapSize);
        }

        /// <summary>Width and height of every map, held between 1 and <see cref="MaxMapSize"/>.</summary>
        internal readonly int mapSize;

        /// <summary>
        /// Keeps or replaces the six maps and makes the height map (with its depth) the pass's target, cleared when it
        /// holds an earlier drawing. Until a grass renderer is active nothing is made: the maps take about 224 MB.
        /// </summary>
        public override void PrepareCamera(CommandBuffer cmd, ref RenderingData renderingData)
        {
            if (!EngineObject.IsAlive(InfiniteGrassRenderer.instance))
                return;
            Keep(ref heightRT, RenderTextureFormat.Rg32F, 0, ref _heightDrawn);
            Keep(ref heightDepthRT, RenderTextureFormat.R32F, 32, ref _heightDrawn);
            Keep(ref maskRT, RenderTextureFormat.Rg32F, 0, ref _maskDrawn);
            Keep(ref colorRT, RenderTextureFormat.Rgba32F, 0, ref _colorDrawn);
            Keep(ref slopeRT, RenderTextureFormat.Rgba32F, 0, ref _slopeDrawn);
            Keep(ref groundScreenshotRT, RenderTextureFormat.Rgba8, 0, ref _groundDrawn);
            ConfigureTarget(heightRT, heightDepthRT);
            if (_heightDrawn)
            {
                // The pipeline clears it before Execute.
                ConfigureClear(ClearFlag.All, s_heightClear);
                _heightDrawn = false;
            }
        }

        private void Keep(ref RTHandle? handle, RenderTextureFormat format, int depthBits, ref bool drawn)
        {
            var before = handle;
            var descriptor = new RenderTextureDescriptor(mapSize, mapSize, format, depthBits);
            RenderTargetUtils.ReAllocateIfNeeded(ref handle, descriptor, FilterMode.Bilinear, AddressMode.Clamp, false, 1, 0f, "");
            // A new target's memory is not known to be clear.
            if (!ReferenceEquals(before, handle))
                drawn = true;
        }

        public override void Execute(RenderContext context, ref RenderingData renderingData)
        {
            var renderer = InfiniteGrassRenderer.instance;
            if (!EngineObject.IsAlive(renderer) || !EngineObject.IsAlive(heightMapMat) || !EngineObject.IsAlive(computeShader))
                return;
            // The maps are made when the camera is prepared with a renderer active.
            if (heightRT is null)
                return;
            // No usable grid, no positions: the renderer draws nothing at such a spacing either.
            if (!GrassMath.IsUsableSpacing(renderer.spacing))
                return;
            var cmd = CommandBufferPool.Get(nameof(GrassDataPass));
            _openScope = null;
            try
            {
                Run(context, cmd, ref renderingData, renderer, heightMapMat, computeShader);
            }
            catch
            {
                CloseOpenScope(context, cmd);
                throw;
            }
            finally
            {
                CommandBufferPool.Release(cmd);
            }
        }

        private void Run(RenderContext context, CommandBuffer cmd, ref RenderingData renderingData, InfiniteGrassRenderer renderer, Material heightMaterial, ComputeShader kernel)
        {
            float drawDistance = renderer.drawDistance;
            float fullDensityDistance = renderer.fullDensityDistance;
            float spacing = renderer.spacing;
            float t = renderer.textureUpdateThreshold;
            float maxBufferCount = renderer.maxBufferCount;
            var mainCamera = Camera.Main;
            if (mainCamera is null)
                return;
            // The capture square needs a size: r is a divisor of the projection, the kernel and the blade shader.
            float r = drawDistance + t;
            if (!(r > 0f) || !float.IsFinite(r))
                return;
            var bounds = CalculateCameraBounds(mainCamera, drawDistance);
            var p = mainCamera.Transform.Position;
            float cx = GrassMath.Snap(p.X, t);
            float cz = GrassMath.Snap(p.Z, t);

            cmd.SetViewProjectionMatrices(TopDownView(cx, bounds.Max.Y, cz), TopDownProjection(r, bounds.Size.Y));

            var camera = renderingData.CameraData.Camera;
            var cull = renderingData.CullResults;

            // Height: every renderer of the height layers drawn with the height material into heightRT + heightDepthRT.
            BeginScope(context, cmd, HeightScope);
            var heightDrawing = DrawingSettings.For(shaderTagsList, new SortingSettings(camera) { Criteria = SortingCriteria.CommonOpaque });
            heightMaterial.SetVector("_BoundsYMinMax", new Vector4(bounds.Min.Y, bounds.Max.Y, 0f, 0f));
            heightDrawing.OverrideMaterial = heightMaterial;
            heightDrawing.OverrideMaterialPassIndex = 0;
            var heightFilter = new FilteringSettings(RenderQueueRange.All, heightMapLayer);
            _heightDrawn = true;
            context.DrawRenderers(cull, ref heightDrawing, ref heightFilter);
            _heightDrawn = context.LastDrawCount > 0;
            EndScope(cmd, HeightScope);

            CaptureMap(context, cmd, cull, camera, maskRT!, ref _maskDrawn, MaskScope, s_grassMask, s_grassMaskMapRT);
            CaptureMap(context, cmd, cull, camera, colorRT!, ref _colorDrawn, ColorScope, s_grassColor, s_grassColorRT);
            CaptureMap(context, cmd, cull, camera, slopeRT!, ref _slopeDrawn, SlopeScope, s_grassSlope, s_grassSlopeRT);

            if (GrassScreenshotRequest.RequestScreenshot)
                TakeScreenshot(context, cmd, cull, camera);

            // The screenshot has a target of its own: this one holds the ground capture after the pass.
            CaptureMap(context, cmd, cull, camera, groundScreenshotRT!, ref _groundDrawn, GroundScope, s_grassGround, s_groundScreenshotRT);

            // The camera being rendered gets its own view back (it need not be the main camera).
            cmd.SetViewProjectionMatrices(renderingData.CameraData.ViewMatrix, renderingData.CameraData.ProjectionMatrix);
            Flush(context, cmd);

            int n = GrassMath.ElementCount(maxBufferCount);
            if (n < 1)
            {
                // No room for a single position: nothing to place, and no stale buffer left published.
                grassPositionsBuffer?.Release();
                grassPositionsBuffer = null;
                cmd.SetGlobalBuffer(s_grassPositions, null);
                Flush(context, cmd);
                return;
            }
            // Kept while its size is unchanged: a new 24 MB buffer every frame costs the device and the heap.
            if (grassPositionsBuffer is not { IsReleased: false } positions || positions.Count != n)
            {
                grassPositionsBuffer?.Release();
                positions = new GraphicsBuffer(GraphicsBufferTarget.Append, n, PositionStride) { Name = nameof(grassPositionsBuffer) };
                grassPositionsBuffer = positions;
            }

            var (gx, gz) = GrassMath.GridSize(bounds, spacing);
            var (sx, sz) = GrassMath.GridStart(bounds, spacing);
            // Projection after view in this engine's row-vector order: the main camera's own projection.
            kernel.SetMatrix("_VPMatrix", mainCamera.WorldToCameraMatrix * mainCamera.ProjectionMatrix);
            kernel.SetFloat("_FullDensityDistance", fullDensityDistance);
            kernel.SetVector("_BoundsMin", new Vector4(bounds.Min, 0f));
            kernel.SetVector("_BoundsMax", new Vector4(bounds.Max, 0f));
            kernel.SetVector("_CameraPosition", new Vector4(p, 0f));
            kernel.SetVector("_CenterPos", new Vector4(cx, cz, 0f, 0f));
            kernel.SetFloat("_DrawDistance", drawDistance);
            kernel.SetFloat("_TextureUpdateThreshold", t);
            kernel.SetFloat("_Spacing", spacing);
            kernel.SetInts("_GridStartIndex", sx, sz);
            kernel.SetInts("_GridSize", gx, gz);
            kernel.SetBuffer(0, "_GrassPositions", positions);
            kernel.SetTexture(0, "_GrassHeightMapRT", heightRT!.RenderTexture);
            kernel.SetTexture(0, "_GrassMaskMapRT", maskRT!.RenderTexture);
            positions.SetCounterValue(0);

            cmd.DispatchCompute(kernel, 0, GrassMath.ThreadGroups(gx), GrassMath.ThreadGroups(gz), 1);
            cmd.SetGlobalBuffer(s_grassPositions, positions);
            // The renderer makes its buffers in its first late frame with a camera; until then there is nothing to write.
            if (renderer.argsBuffer is { IsReleased: false } arguments)
                cmd.CopyCounterValue(positions, arguments, 4);
            if (renderer.previewVisibleGrassCount && renderer.tBuffer is { IsReleased: false } count)
                cmd.CopyCounterValue(positions, count, 0);
            Flush(context, cmd);
        }

        /// <summary>One map: cleared only when it holds an earlier drawing, then drawn with its pass tag and published.</summary>
        private void CaptureMap(RenderContext context, CommandBuffer cmd, CullingResults cull, Camera camera, RTHandle target, ref bool drawn,
            string scope, ShaderTagId tag, int globalTexture)
        {
            cmd.SetRenderTarget(target);
            if (drawn)
                cmd.ClearRenderTarget(true, true, Color.Clear);
            BeginScope(context, cmd, scope);
            var drawing = new DrawingSettings(tag, new SortingSettings(camera) { Criteria = SortingCriteria.CommonTransparent });
            var filter = FilteringSettings.All;
            // Should the draw fail half-way, the map holds part of a drawing.
            drawn = true;
            context.DrawRenderers(cull, ref drawing, ref filter);
            drawn = context.LastDrawCount > 0;
            EndScope(cmd, scope);
            cmd.SetGlobalTexture(globalTexture, target);
        }

        /// <summary>
        /// The ground layers without fog into the screenshot's own target, then read back and handed to
        /// <see cref="GrassScreenshotRequest.OnScreenshotReady"/> in a later frame. With nothing to answer it, the
        /// request waits (said once) instead of being taken and thrown away.
        /// </summary>
        private void TakeScreenshot(RenderContext context, CommandBuffer cmd, CullingResults cull, Camera camera)
        {
            var receiver = GrassScreenshotRequest.OnScreenshotReady;
            if (receiver is null)
            {
                if (!_unansweredWarned)
                {
                    _unansweredWarned = true;
                    Log.Warning($"A grass screenshot was requested, but nothing listens on {nameof(GrassScreenshotRequest)}.{nameof(GrassScreenshotRequest.OnScreenshotReady)}: the request waits until something does.");
                }
                return;
            }
            _unansweredWarned = false;
            bool unused = false;
            Keep(ref screenshotRT, RenderTextureFormat.Rgba8, 0, ref unused);
            cmd.SetRenderTarget(screenshotRT);
            cmd.ClearRenderTarget(true, true, Color.Clear);
            BeginScope(context, cmd, ScreenshotScope);
            var drawing = DrawingSettings.For(shaderTagsList, new SortingSettings(camera) { Criteria = SortingCriteria.CommonOpaque });
            var filter = new FilteringSettings(RenderQueueRange.All, groundLayerMask);
            DrawWithoutFog(context, cull, ref drawing, ref filter);
            EndScope(cmd, ScreenshotScope);
            Flush(context, cmd);
            GrassScreenshotRequest.RequestScreenshot = false;
            // The copy is queued behind the draw, so it holds the screenshot whatever the target sees later.
            AsyncGpuReadback.Request(screenshotRT!.RenderTexture, request => Answer(request, receiver));
        }

        private static void Answer(AsyncGpuReadbackRequest request, Action<Texture> receiver)
        {
            if (request.HasError)
            {
                Log.Error("The grass screenshot could not be read back from the GPU; its request is dropped.");
                return;
            }
            // Read-backs come rows from the bottom; a texture keeps its top row first.
            var pixels = request.GetData<byte>();
            var shot = new Texture(request.Width, request.Height, "GroundScreenshot");
            int row = request.Width * 4;
            for (int y = 0; y < request.Height; y++)
                pixels.Slice((request.Height - 1 - y) * row, row).CopyTo(shot.Pixels.AsSpan(y * row, row));
            shot.MarkAllChanged();
            receiver(shot);
        }

        /// <summary>The screenshot is taken without fog; the scene's setting is back as soon as it is taken.</summary>
        private static void DrawWithoutFog(RenderContext context, CullingResults cull, ref DrawingSettings drawing, ref FilteringSettings filter)
        {
            bool fog = RenderSettings.Fog;
            var library = ShaderLibrary.Current;
            string fogParams = ShaderProperty.NameOf(ShaderGlobals.FogParams);
            bool hadParams = library.TryGetGlobal(fogParams, out var saved);
            RenderSettings.Fog = false;
            // Shaders read fog from the camera's values, set before this pass: switch them off for this draw too.
            library.SetGlobal(fogParams, ShaderValue.FromVector(new Vector4(RenderSettings.FogDensity, 0f, 0f, 0f)));
            try
            {
                context.DrawRenderers(cull, ref drawing, ref filter);
            }
            finally
            {
                RenderSettings.Fog = fog;
                if (hadParams)
                    library.SetGlobal(fogParams, saved);
            }
        }

        /// <summary>Opens a scope and hands everything recorded so far to the context, so it all precedes the next draw.</summary>
        private void BeginScope(RenderContext context, CommandBuffer cmd, string name)
        {
            cmd.BeginSample(name);
            Flush(context, cmd);
            _openScope = name;
        }

        private void EndScope(CommandBuffer cmd, string name)
        {
            cmd.EndSample(name);
            _openScope = null;
        }

        /// <summary>After a failure inside a capture: close its scope, dropping whatever else was recorded after it.</summary>
        private void CloseOpenScope(RenderContext context, CommandBuffer cmd)
        {
            if (_openScope is not { } open)
                return;
            _openScope = null;
            cmd.Clear();
            cmd.EndSample(open);
            context.ExecuteCommandBuffer(cmd);
        }

        private static void Flush(RenderContext context, CommandBuffer cmd)
        {
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
        }

        /// <summary>
        /// The view from above: a camera at (cx, top, cz) turned +90 degrees about x, so it looks down with world +x
        /// to the right of the image and world +z up it. This engine's view space already looks along +z, so no
        /// z flip is needed.
        /// </summary>
        internal static Matrix4x4 TopDownView(float cx, float top, float cz)
        {
            var cameraToWorld = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f))
                * Matrix4x4.CreateTranslation(cx, top, cz);
            return Matrix4x4.Invert(cameraToWorld, out var view) ? view : Matrix4x4.Identity;
        }

        /// <summary>A square of half-size <paramref name="r"/> from the camera down to <paramref name="depth"/> below it.</summary>
        internal static Matrix4x4 TopDownProjection(float r, float depth) => Projection.Orthographic(-r, r, -r, r, 0f, depth);

        /// <summary>
        /// The box around the camera's view between its near plane and <paramref name="drawDistance"/>, from the
        /// viewport's corners at both distances, grown by 1 on every axis.
        /// </summary>
        public Bounds CalculateCameraBounds(Camera camera, float drawDistance)
        {
            Span<Vector3> points = stackalloc Vector3[8];
            float near = camera.NearClipPlane;
            points[0] = camera.ViewportToWorldPoint(new Vector3(0f, 1f, near));
            points[1] = camera.ViewportToWorldPoint(new Vector3(1f, 1f, near));
            points[2] = camera.ViewportToWorldPoint(new Vector3(0f, 0f, near));
            points[3] = camera.ViewportToWorldPoint(new Vector3(1f, 0f, near));
            points[4] = camera.ViewportToWorldPoint(new Vector3(0f, 1f, drawDistance));
            points[5] = camera.ViewportToWorldPoint(new Vector3(1f, 1f, drawDistance));
            points[6] = camera.ViewportToWorldPoint(new Vector3(0f, 0f, drawDistance));
            points[7] = camera.ViewportToWorldPoint(new Vector3(1f, 0f, drawDistance));
            var min = points[0];
            var max = points[0];
            for (int i = 1; i < points.Length; i++)
            {
                min = Vector3.Min(min, points[i]);
                max = Vector3.Max(max, points[i]);
            }
            var box = new Bounds((max + min) * 0.5f, Vector3.Abs(max - min));
            box.Expand(1f);
            return box;
        }

        /// <summary>Releases the six maps, the position buffer and the screenshot target; a feature builds a new pass to go on.</summary>
        public void Dispose()
        {
            heightRT?.Release();
            heightDepthRT?.Release();
            maskRT?.Release();
            colorRT?.Release();
            slopeRT?.Release();
            grassPositionsBuffer?.Release();
            groundScreenshotRT?.Release();
            screenshotRT?.Release();
        }
    }
}
