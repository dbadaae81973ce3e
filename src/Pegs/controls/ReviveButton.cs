using System.Numerics;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Rules;

namespace Pegs.Controls;


/// <summary>The revive offer's pulsing button: plays a rewarded video and revives only if it was watched to the end.</summary>
public sealed class ReviveButton : ButtonHandler
{
    public const float PulseAmplitude = 0.05f;
    public const float PulsePeriodSeconds = 1f;

    public ReviveMenu reviveMenu = null!;
    // The pulse's clock only runs while the button is shown and is never reset, so a later offer
    // picks the pulse up where the last one left it.
    private float _tl;

    public override void Start()
    {
        _tl = 0f;
        base.Start();
    }

    public override void Update()
    {
        _tl += DeltaTime;
        Transform.LocalScale = new Vector3(1f + PulseAmplitude * MathF.Sin(2f * MathF.PI * _tl / PulsePeriodSeconds));
    }

    public override void HandleClick()
    {
        reviveMenu.ReviveCallbackStart();
        var sdk = this.Services().Sdk;
        sdk.ShowRewardedVideo(watched =>
        {
            // A callback that arrives after the offer was closed some other way must not revive a
            // game that has already ended.
            bool revive = watched && reviveMenu.IsOpen;
            if (revive) sdk.TrackCustomEvent(EventNames.RvRevive);
            reviveMenu.ReviveCallbackFinish(revive);
        });
    }
}
