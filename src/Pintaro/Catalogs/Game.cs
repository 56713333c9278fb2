namespace Pintaro.Catalogs;

/// <summary>One of the maker's other games: its icon, its name and where it is found.</summary>
public class Game
{
    public string IconLink;
    public string Title;
    public string GameLink;

    public Game(string _IconLink, string _Title, string _GameLink)
    {
        IconLink = _IconLink;
        Title = _Title;
        GameLink = _GameLink;
    }
}
