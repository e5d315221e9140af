/*
 * Writes one racer's place, name and reward into the row's labels when FinishLeaderboard calls
 * Init on a newly instantiated row.
 */
using System.Globalization;
using Tolk.Engine;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>One leaderboard row: place, name and the coins earned.</summary>
public sealed class FinishLeaderboardCell : Component
{
    private Text? _placeLabel;
    private Text? _nicknameLabel;
    private Text? _rewardLabel;

    public Text? PlaceLabel { get => _placeLabel; set => _placeLabel = value; }
    public Text? NicknameLabel { get => _nicknameLabel; set => _nicknameLabel = value; }
    public Text? RewardLabel { get => _rewardLabel; set => _rewardLabel = value; }

    /// <summary>
    /// All three labels must be assigned before this call; the invariant culture keeps the numbers
    /// independent of regional settings.
    /// </summary>
    public void Init(int place, string nickname, int reward)
    {
        _placeLabel!.Value = place.ToString(CultureInfo.InvariantCulture);
        _nicknameLabel!.Value = nickname;
        _rewardLabel!.Value = reward.ToString(CultureInfo.InvariantCulture);
    }
}
