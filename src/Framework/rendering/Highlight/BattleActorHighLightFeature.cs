using Engine;
using Engine.Rendering;

/// <summary>
/// The battle highlight while <see cref="FeatureToggle.Name.战斗角色高亮"/> is open: after the transparent objects
/// the whole camera image is darkened by a translucent full-screen quad ("Kirv/BattleHighlightMask", "_Alpha" from
/// the toggle's <see cref="FeatureToggle.battleActorBlackAlpha"/>), and the objects of the layer "ActorTop" are
/// drawn again over it with their outline and lit passes, so those actors stand out undimmed. Without the shader
/// no material is made and nothing is added.
/// </summary>
public sealed class BattleActorHighLightFeature : SwitchedEffectFeature<BattleActorHighLightFeature.InnerPass>
{
    public const string ShaderPath = "Kirv/BattleHighlightMask";

    /// <summary>The layer of the actors drawn again over the darkening.</summary>
    public const string HighlightLayer = "ActorTop";

    public BattleActorHighLightFeature() : base(FeatureToggle.Name.战斗角色高亮, ShaderPath) { }

    protected override InnerPass MakePass() => new(this);

    /// <summary>The darkening and the redraw of the highlighted actors.</summary>
    public sealed class InnerPass : EffectPass
    {
        static readonly int AlphaId = PropertyIds.Of("_Alpha");

        public readonly BattleActorHighLightFeature feature;

        /// <summary>The passes the highlighted actors are drawn again with, in this order.</summary>
        public readonly List<string> shaderTagIdList = new()
        {
            "OutLineFront", StandardPassTags.Unlit, StandardPassTags.Forward, StandardPassTags.ForwardOnly, "OutLineBack",
        };

        public readonly ObjectFilter filteringSettings = ObjectFilter.All;

        /// <summary>The camera's culling values, kept from frame to frame; the redraw culls with the one layer.</summary>
        public CullSettings cullParam;

        readonly DrawSettings drawSettings;

        public InnerPass(BattleActorHighLightFeature feature) : base("BattleActorHighLightPass", PassEvent.AfterTransparents)
        {
            this.feature = feature;
            drawSettings = new DrawSettings(shaderTagIdList, SortMode.Opaque);
        }

        public override void Execute(RenderContext context, CameraFrame frame)
        {
            if (feature.toggleObj.OrNone() is not { } t || mat.OrNone() is not { } m) return;
            if (!frame.Camera.TryGetCullingParameters(out cullParam)) return;
            m.SetFloat(AlphaId, t.battleActorBlackAlpha);

            var cmd = CommandLists.Get("BattleActorHighLightPass");
            cmd.DrawScreenQuad(m, frame);
            context.Execute(cmd);
            CommandLists.Release(cmd);

            // Culled as the camera draws now (an overlay camera draws with its base camera's aspect).
            cullParam.View = frame.View;
            cullParam.Projection = frame.Projection;
            int layer = EngineApp.Current?.Layers.NameToLayer(HighlightLayer) ?? -1;
            cullParam.CullingMask = layer >= 0 ? 1 << layer : 0;
            context.DrawObjects(context.Cull(cullParam), drawSettings, filteringSettings);
            context.Submit();
        }
    }
}
