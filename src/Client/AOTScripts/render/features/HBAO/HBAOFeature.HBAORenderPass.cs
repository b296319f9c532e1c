/*
 * Turns the feature's settings and material into GPU commands for one camera. OnInit has to run
 * before Execute, since it stores both references and uploads the noise. Execute then works with
 * two pooled command buffers: one brackets the renderer draw that fills the layer mask, the other
 * carries the parameters, the occlusion, the blur and the composite. The steps hand data on
 * through temporary targets and global shader values named by ProsToID, so their order matters.
 * OnDestroy frees the noise buffer.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Mathematics;
using Engine.Rendering.Pipeline;

namespace HBAO;

public sealed partial class HBAOFeature
{
    /// <summary>Layer mask, parameters, occlusion, horizontal and vertical blur, composite: all through global values.</summary>
    public sealed class HBAORenderPass : RenderPass
    {
        public const string k_RenderTag = "HBAO";

        private const string AOBufferName = "HBAO_AO";
        private const int NoiseCount = 16;
        /// <summary>
        /// Bytes per noise element: a Vector2 is two 4-byte floats. It has to change together with
        /// the element type that GenerateNoise returns.
        /// </summary>
        private const int NoiseStride = 8;
        private const float Deg2Rad = 0.0174532924f;

        private static readonly ProfilingSampler profilingSampler = new(k_RenderTag);
        private static readonly ShaderTagId s_mainCharacter = new("MainCharacter");

        private GraphicsBuffer? noiseCBuffer;
        /// <summary>
        /// Borrowed from the feature, which creates and destroys it; this class only releases the
        /// noise buffer.
        /// </summary>
        private Material? aoMat;
        private HBAOSettings? hbaoSettings;

        /// <summary>The noise buffer of the last initialisation, or null.</summary>
        internal GraphicsBuffer? NoiseBuffer => noiseCBuffer;

        /// <summary>
        /// Called by the feature's OnCreate, again after each later Create. Either argument may be
        /// null: the noise is still built, and Execute returns early until a later call supplies
        /// both.
        /// </summary>
        public void OnInit(Material? aoMat, HBAOSettings? hbaoSettings)
        {
            // A repeated initialisation would otherwise drop the reference to a live GPU buffer
            // without releasing it.
            if (noiseCBuffer is not null)
            {
                noiseCBuffer.Release();
                noiseCBuffer = null;
            }
            this.aoMat = aoMat;
            this.hbaoSettings = hbaoSettings;
            // Without settings the pass cannot run; it keeps the event it had.
            if (hbaoSettings is not null)
                RenderPassEvent = hbaoSettings.renderPassEvent;
            var noise = GenerateNoise();
            // 16 elements of 8 bytes, 128 bytes in total; the length comes from the array, so
            // SetData fills the buffer exactly.
            noiseCBuffer = new GraphicsBuffer(GraphicsBufferTarget.Structured, noise.Length, NoiseStride) { Name = "_NoiseCBuffer" };
            noiseCBuffer.SetData(noise);
        }

        /// <summary>
        /// Clearing the field makes a second call do nothing and lets OnInit build a new buffer
        /// afterwards.
        /// </summary>
        public void OnDestroy()
        {
            if (noiseCBuffer is not null)
            {
                noiseCBuffer.Release();
                noiseCBuffer = null;
            }
        }

        /// <summary>16 pairs in [0, 1) from a generator seeded with 1, x drawn before y.</summary>
        public Vector2[] GenerateNoise()
        {
            // The fixed seed gives the same pattern at every initialisation, so rebuilding the
            // pass does not change the noise.
            var random = new SubtractiveRandom(1);
            var noise = new Vector2[NoiseCount];
            for (int i = 0; i < noise.Length; i++)
            {
                float x = (float)random.NextDouble();
                float y = (float)random.NextDouble();
                noise[i] = new Vector2(x, y);
            }
            return noise;
        }

        /// <summary>Asks for the camera depth texture; the pipeline makes it from the next camera frame that queues the pass.</summary>
        public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor) =>
            ConfigureInput(RenderPassInput.Depth);

        public override void Execute(RenderContext context, ref RenderingData renderingData)
        {
            var settings = hbaoSettings;
            var material = aoMat;
            // Leaves before anything is taken from the pool, so this exit has nothing to give
            // back.
            if (settings is null || material is null || material.IsDestroyed)
                return;
            var camera = renderingData.CameraData.Camera;
            var cameraDesc = renderingData.CameraData.CameraTargetDescriptor;
            int width = cameraDesc.Width, height = cameraDesc.Height;

            var cmd = CommandBufferPool.Get(k_RenderTag);
            var cmdAO = CommandBufferPool.Get(AOBufferName);
            try
            {
                DrawLayerMask(context, cmd, ref renderingData, material, settings, width, height);
                // The scope closes before the buffer is executed below, so the profiling end
                // marker is recorded in the same submission as its start.
                using (new ProfilingScope(cmdAO, profilingSampler))
                {
                    SetParameters(cmdAO, settings, height, camera.FieldOfView);
                    DrawOcclusion(cmdAO, material, settings, renderingData.CameraData.Renderer.CameraColorTarget, width, height);
                }
                context.ExecuteCommandBuffer(cmdAO);
            }
            finally
            {
                // Returned in a finally block so that an exception while recording does not lose
                // the pooled buffers.
                CommandBufferPool.Release(cmdAO);
                CommandBufferPool.Release(cmd);
            }
        }

        /// <summary>
        /// Fills the half-size mask with the selected renderers, drawn with pass 3 of the material
        /// in place of their own shaders. The target stays allocated on return, because the later
        /// passes can sample it; DrawOcclusion releases it.
        /// </summary>
        private static void DrawLayerMask(RenderContext context, CommandBuffer cmd, ref RenderingData renderingData, Material material,
            HBAOSettings settings, int width, int height)
        {
            var mask = new RenderTargetIdentifier(ProsToID.layerMaskRT_ID);
            // Halves of a one-pixel target would be empty.
            var maskDesc = new RenderTextureDescriptor(Math.Max(1, width / 2), Math.Max(1, height / 2), RenderTextureFormat.R8, 24);
            cmd.GetTemporaryRT(ProsToID.layerMaskRT_ID, maskDesc, FilterMode.Bilinear);
            cmd.SetRenderTarget(mask);
            // Pixels that no selected renderer covers keep this black, and depth starts at the far
            // value 1.
            cmd.ClearRenderTarget(ClearFlag.All, new Color(0f, 0f, 0f, 1f), 1f, 0);
            // DrawRenderers goes to the context and not into this buffer, so the target and the
            // clear must be submitted first. Clearing the buffer afterwards keeps them from being
            // replayed, which would wipe the mask, when it is executed again below.
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();

            var sorting = new SortingSettings(renderingData.CameraData.Camera) { Criteria = SortingCriteria.RenderQueue };
            var drawing = new DrawingSettings(ShaderPassTags.Forward, sorting)
            {
                OverrideMaterial = material,
                OverrideMaterialPassIndex = 3,
            };
            // Index 0 was set by the constructor; these add further pass tags, so a renderer is
            // drawn if its shader has a pass with one of the four.
            drawing.SetShaderPassName(1, ShaderPassTags.LegacyForward);
            drawing.SetShaderPassName(2, ShaderPassTags.DefaultUnlit);
            drawing.SetShaderPassName(3, s_mainCharacter);
            // The -1 admits every object layer, leaving the choice to the opaque queue range and
            // the rendering-layer bits. With renderLayer at 0 nothing is drawn and the mask stays
            // black.
            var filtering = new FilteringSettings(RenderQueueRange.Opaque, -1, (uint)settings.renderLayer);
            context.DrawRenderers(renderingData.CullResults, ref drawing, ref filtering);

            cmd.SetGlobalTexture(ProsToID.layerMaskRT_ID, mask);
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
        }

        /// <summary>The shader's parameters; <paramref name="height"/> is the camera target's in pixels.</summary>
        private void SetParameters(CommandBuffer cmd, HBAOSettings settings, int height, float fieldOfView)
        {
            float radius = Math.Clamp(settings.radius, 0.2f, 5f);
            float tanHalfFov = MathF.Tan(fieldOfView * 0.5f * Deg2Rad);
            cmd.SetGlobalBuffer(ProsToID.noisecbuffer_ID, noiseCBuffer);
            cmd.SetGlobalFloat(ProsToID.intensity_ID, settings.intensity);
            cmd.SetGlobalFloat(ProsToID.radius_ID, radius * 0.5f * height / (2f / tanHalfFov));
            cmd.SetGlobalFloat(ProsToID.negInvRadius2_ID, -1f / (settings.radius * settings.radius));
            cmd.SetGlobalFloat(ProsToID.maxRadiusPixels_ID, Math.Max(settings.maxRadiusPixels, 16f));
            cmd.SetGlobalFloat(ProsToID.angleBias_ID, settings.angleBias);
            // Rescales for the part the bias cuts away: 0.05 gives 2 / 0.95, about 2.105, and the
            // range's upper end 0.5 gives 4. A bias of 1 would divide by zero.
            cmd.SetGlobalFloat(ProsToID.aoMultiplier_ID, 2f / (1f - settings.angleBias));
            cmd.SetGlobalFloat(ProsToID.maxDistance_ID, settings.maxDistance);
            cmd.SetGlobalFloat(ProsToID.distanceFalloff_ID, settings.distanceFalloff);
            cmd.SetGlobalColor(ProsToID.hbaoColor_ID, settings.color);
        }

        /// <summary>
        /// Computes the occlusion with pass 0, blurs it with pass 1 in each direction and
        /// composites with pass 2. Two equal targets alternate, so no blur draw reads the texture
        /// it writes.
        /// </summary>
        private static void DrawOcclusion(CommandBuffer cmd, Material material, HBAOSettings settings, RenderTargetIdentifier cameraColor, int width, int height)
        {
            // Single-precision products truncated toward zero; at least one pixel for a tiny target.
            int aoWidth = Math.Max(1, (int)(width * settings.resolutionScale));
            int aoHeight = Math.Max(1, (int)(height * settings.resolutionScale));
            var aoDesc = new RenderTextureDescriptor(aoWidth, aoHeight, RenderTextureFormat.R8SNorm, 0);
            var ao = new RenderTargetIdentifier(ProsToID.hbaoRT_ID);
            var blur = new RenderTargetIdentifier(ProsToID.hbaoBlurRT_ID);
            cmd.GetTemporaryRT(ProsToID.hbaoRT_ID, aoDesc, FilterMode.Bilinear);
            cmd.GetTemporaryRT(ProsToID.hbaoBlurRT_ID, aoDesc, FilterMode.Bilinear);

            cmd.SetRenderTarget(ao);
            FullScreen(cmd, material, 0);

            cmd.SetGlobalFloat(ProsToID.blurSharpness_ID, Math.Clamp(settings.sharpeness, 0f, 16f));
            // One texel along x: a 1920-pixel camera target at scale 0.5 gives a 960-pixel AO
            // target and a step of 1/960. As a recorded global it applies to the draws after it,
            // so the vertical blur can replace it.
            cmd.SetGlobalVector(ProsToID.blurDeltaUV_ID, new Vector4(1f / aoWidth, 0f, 0f, 0f));
            cmd.SetGlobalTexture(ProsToID.aoTex_ID, ao);
            cmd.SetRenderTarget(blur);
            FullScreen(cmd, material, 1);

            // The source has to be switched before the vertical blur, because ao now becomes the
            // target.
            cmd.SetGlobalTexture(ProsToID.aoTex_ID, blur);
            cmd.SetGlobalVector(ProsToID.blurDeltaUV_ID, new Vector4(0f, 1f / aoHeight, 0f, 0f));
            cmd.SetRenderTarget(ao);
            FullScreen(cmd, material, 1);

            cmd.SetGlobalTexture(ProsToID.hbaoResult_ID, ao);
            cmd.SetRenderTarget(cameraColor);
            FullScreen(cmd, material, 2);

            cmd.ReleaseTemporaryRT(ProsToID.hbaoRT_ID);
            cmd.ReleaseTemporaryRT(ProsToID.hbaoBlurRT_ID);
            // Allocated in DrawLayerMask through the other command buffer; released only here,
            // after the last draw that could sample it.
            cmd.ReleaseTemporaryRT(ProsToID.layerMaskRT_ID);
        }

        /// <summary>One procedural triangle over the whole target, placed by the vertex stage from the vertex index.</summary>
        private static void FullScreen(CommandBuffer cmd, Material material, int pass) =>
            cmd.DrawProcedural(Matrix4x4.Identity, material, pass, MeshTopology.Triangles, 3);
    }
}
