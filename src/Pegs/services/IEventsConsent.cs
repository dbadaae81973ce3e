using Pegs.Engine;

namespace Pegs.Services;

/// <summary>The player's answer on keeping a log of play events; a consent screen reads and sets it.</summary>
public interface IEventsConsent
{
    /// <summary>Whether play events are written; a change applies to the next event and is remembered.</summary>
    bool EventsEnabled { get; set; }

    /// <summary>False until the player has answered once, so the consent banner shows only at first.</summary>
    bool IsAnswered { get; }
}
