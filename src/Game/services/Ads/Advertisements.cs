using Platform;
using Platform.Ads;

namespace Trelk.Services;

/// <summary>
/// The mediation front object: one object, made on first use, kept across scene loads. It serves
/// the bottom banner and a spare interstitial from the mediation.
/// </summary>
public sealed class Advertisements : Behaviour
{
    /// <summary>Set when the game sends the player to a full-screen ad or an outside page; the app-open ad manager reads and clears it.</summary>
    private static readonly EngineLocal<bool> interstitialadOfEngine = new();
    public static bool interstitialad { get => interstitialadOfEngine.Value; set => interstitialadOfEngine.Value = value; }

    private static readonly EngineLocal<Advertisements?> instanceOfEngine = new();

    private static Advertisements? instance { get => instanceOfEngine.Value; set => instanceOfEngine.Value = value; }

    /// <summary>The front object of this engine, made now if there is none.</summary>
    public static Advertisements Of(Engine engine)
    {
        if (instance.IsAlive() && instance.Engine == engine) return instance;
        var obj = engine.CreateObject("Advertisements");
        engine.KeepAcrossLoads(obj);
        instance = obj.AddComponent<Advertisements>();
        return instance;
    }


    private AdMediation Mediation => AdMediation.Of(Engine);

    protected override void Start() => interstitialad = false;

    public void Initialize() => Mediation.Initialize();

    public void ShowBanner(AdPosition position, AdSize size) => Mediation.ShowBanner(position, size);

    /// <summary>Any of its networks has an interstitial ready.</summary>
    public bool IsInterstitialReady() => Mediation.IsInterstitialReady();

    /// <summary>Shows a ready interstitial (no completion callback); nothing when none is ready.</summary>
    public void ShowInterstitial() => Mediation.ShowInterstitial();
}
