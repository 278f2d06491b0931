namespace Hammerdown.Game.Garage;

/// <summary>The result mark of one part: good, bad, or still being checked.</summary>
public class DetailState : Component
{
    public GameObject? good;
    public GameObject? bad;
    public GameObject? loading;

    public void LoadState(int id)
    {
        good?.SetActive(id == 0);
        bad?.SetActive(id == 1);
        loading?.SetActive(id == 2);
    }
}
