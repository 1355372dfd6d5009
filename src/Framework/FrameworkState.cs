/*
 * Puts static state back between engines by calling, in a fixed sequence on the calling thread,
 * the ResetStatics of one holder after another, and by clearing one static handler directly. It
 * keeps no state and knows nothing of what each holder stores: what gets cleared is up to that
 * holder's own method.
 */
using Base;

/// <summary>
/// Resets the framework's process-wide state. The client never needs it; tests that boot several engines in one
/// process call it between them. Every static holder of the framework adds its reset here.
/// </summary>
internal static class FrameworkState
{
    /// <summary>
    /// Nothing is caught here, so an exception from one holder reaches the caller and leaves the
    /// holders after it as they were. A holder missing from this list carries its values into the
    /// next engine without any error.
    /// </summary>
    public static void Reset()
    {
        QvDebuger.ResetStatics();
        QvRoutineManager.ResetStatics();
        QvWWWNet.ResetStatics();
        QvWWWLoader.ResetStatics();
        GameLauncher.ResetStatics();
        QvHotCodeApp.ResetStatics();
        Base.SDK.QvGameSDK.ResetStatics();
        Base.StartUp.QvStartupManager.ResetStatics();
        Base.StartUp.QvChannelManager.ResetStatics();
        Base.StartUp.QvLanguageConfig.ResetStatics();
        Base.StartUp.QvStartupTip.ResetStatics();
        Base.StartUp.HeadlessStartupViews.ResetStatics();
        Base.StartUp.QvLaunchFlowRecord.ResetStatics();
        Base.StartUp.QvLocalConfig.ResetStatics();
        Base.StartUp.QvVersionConfig.ResetStatics();
        Base.Resource.QvAbcManager.ResetStatics();
        Base.Resource.QvABManager.ResetStatics();
        Base.Resource.QvBibManager.ResetStatics();
        Base.Resource.QvABLoader.ResetStatics();
        Base.Resource.QvResDepManager.ResetStatics();
        Base.Resource.QvObbManager.ResetStatics();
        Base.Resource.QvABDownLoader.ResetStatics();
        Base.Resource.QvResManager.ResetStatics();
        Base.Resource.QvAssetLoader.ResetStatics();
        // This static has no ResetStatics call here, so it is set to null directly. Otherwise a
        // handler installed under the previous engine would stay reachable, along with whatever
        // object it is bound to, and could still be invoked under the next one.
        Base.Resource.QvGameAsset.TemplateLoadedHandler = null;
        ClearScreen.ResetStatics();
        Base.StartUp.QvForceManager.ResetStatics();
        Base.StartUp.QvForceFileList.ResetStatics();
        Base.StartUp.ForceFileStore.ResetStatics();
        Base.Resource.QvBibResources.ResetStatics();
        Base.Resource.QvPathUtil.ResetStatics();
        BundleStreamExtension.QvBibEncryptFileStream.ResetStatics();
        QvThreadHandler.ResetStatics();
        TaskExt.ResetStatics();
        QvAndroidBrigde.ResetStatics();
        GED.ResetStatics();
        QvFrameSample.ResetStatics();
        QvTimeUtils.ResetStatics();
        IllegalWordDetection.ResetStatics();
        PipelineRes.ResetStatics();
        PipelineConfigExtension.ResetStatics();
        AdditionalCameraData.ResetStatics();
        Compatibility.ResetStatics();
        RendererExtension.ResetStatics();
        ShaderList.ResetStatics();
        PipelinePerformance.ResetStatics();
        FeatureToggle.ResetStatics();
        BloomFeature.ResetStatics();
        SceneSwitchFeature.ResetStatics();
        ActorSelfShadowHolder.ResetStatics();
        ActorSelfShadowLightHolder.ResetStatics();
        ActorFireHolder.ResetStatics();
    }
}
