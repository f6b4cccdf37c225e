namespace Velmoran.Geo;

/// <summary>Where a runtime keeps the guide's state, so behaviours and tools reach it through their own runtime.</summary>
public static class RuntimeGlobalSettings
{
    extension(Runtime runtime)
    {
        /// <summary>The guide's settings and shared state in this runtime, made with it.</summary>
        public LBARGlobalSettings GlobalSettings => runtime.Local<LBARGlobalSettings>();
    }
}
