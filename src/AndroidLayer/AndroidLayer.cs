using Engine.Android;

namespace AndroidStandIns;

/// <summary>Registers every desktop stand-in of the application's Java classes into the engine's Java bridge.</summary>
public static class AndroidLayer
{
    /// <summary>
    /// Registers the stand-ins under their Java names and starts the main activity. The platform SDK class
    /// is left out on purpose: without it the framework's built-in account service answers.
    /// </summary>
    public static void RegisterAll()
    {
        JavaClassRegistry.Register<MainActivityStandIn>(MainActivityStandIn.JavaName);
        JavaClassRegistry.Register(CpuInfoStandIn.JavaName, typeof(CpuInfoStandIn));
        JavaClassRegistry.Register(ImagePickerStandIn.JavaName, typeof(ImagePickerStandIn));
        JavaClassRegistry.Register<NativeEditBoxStandIn>(NativeEditBoxStandIn.JavaName);
        JavaClassRegistry.Register(SafeAreaHelperStandIn.JavaName, typeof(SafeAreaHelperStandIn));
        JavaClassRegistry.Register<AudioEncoderStandIn>(AudioEncoderStandIn.JavaName);
        JavaClassRegistry.Register<AudioDecoderStandIn>(AudioDecoderStandIn.JavaName);
        // The activity exists from the application's start, as on the phone.
        MainActivityStandIn.instance = new MainActivityStandIn();
    }
}
