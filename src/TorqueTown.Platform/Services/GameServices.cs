namespace TorqueTown.Platform.Services;

/// <summary>The platform's game-services account: this desktop build has none signed in.</summary>
public sealed class GameServices
{
    public bool IsSignedIn { get; set; }

    public int AchievementsShown { get; private set; }

    public void ShowAchievements()
    {
        if (IsSignedIn)
        {
            AchievementsShown++;
        }
    }
}
