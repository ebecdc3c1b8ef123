/// <summary>The display's rank views: the badge in its slot and the rank screen it opens.</summary>
public sealed partial class GameUI
{
    private void CreateRankViews()
    {
    }
}
