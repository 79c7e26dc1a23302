using TorqueTown.Platform.Core;

namespace TorqueTown.Game.Progress;

/// <summary>Reaches the player's progress from the engine a component runs in: <c>Engine.Progress.Wallet.Money</c>.</summary>
public static class ProgressAccess
{
    extension(Engine engine)
    {
        /// <summary>The player's progress of this engine.</summary>
        public PlayerProgress Progress => PlayerProgress.Of(engine);
    }
}
