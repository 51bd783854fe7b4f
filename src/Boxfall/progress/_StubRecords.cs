// Temporary stand-ins until the real records land.
using Boxfall.Platform;
namespace Boxfall;

public class GameManager : Behaviour
{
    public List<List<BoxColor>> map = new();
    public int best;
    public static int coin;
    public int score;
    public static int isLogin;
    public string mapKey;
    public string _key;
    public int size;
    public string key;
    public virtual void FirstTimePlay(string k) { _key = k; map = EmptyMap(size); }
    public void SetScore() => Engine.Prefs.SetInt(_key + "Score", score);
    public int GetScore() => Engine.Prefs.GetInt(_key + "Score");
    public void SetBest() => Engine.Prefs.SetInt(_key + "Best", best);
    public int GetBest() => Engine.Prefs.GetInt(_key + "Best");
    public void SetMap() { }
    public List<List<BoxColor>> GetMap() { var m = EmptyMap(size); for (int i = 0; i < size; i++) for (int j = 0; j < size; j++) m[i][j] = map[i][j]; return m; }
    public static void SetCoin() { }
    public static int GetCoin() => coin;
    public static void Login() { isLogin = 1; }
    public static List<List<BoxColor>> EmptyMap(int size) { var m = new List<List<BoxColor>>(); for (int i = 0; i < size; i++) { var r = new List<BoxColor>(); for (int j = 0; j < size; j++) r.Add(BoxColor.Space); m.Add(r); } return m; }
}

public class CasualGameManager : GameManager
{
    public static CasualGameManager instance;
    public int item1 = 1, item2 = 1, item3 = 1, item4 = 1, level = 1, daily;
    public DateTime time = new(2019, 1, 1);
    public Location giftBox = new(-1, -1);
    public void OnStart() { instance = this; size = 10; mapKey = "CasualMap"; FirstTimePlay(key); }
    public void SetGiftBox() { }
    public Location GetGiftBox() => new(giftBox.x, giftBox.y);
    public void SetItem1() { } public void SetItem2() { } public void SetItem3() { } public void SetItem4() { }
    public int GetItem1() => item1; public int GetItem2() => item2; public int GetItem3() => item3; public int GetItem4() => item4;
    public void SetLevel() { } public int GetLevel() => level;
    public void SetTime() { } public DateTime GetTime() => time;
    public void SetDaily() { } public int GetDaily() => daily;
}

public class ClassicGameManager : GameManager
{
    public static ClassicGameManager instance;
    public override void Awake() { instance = this; size = 12; mapKey = "ClassicMap"; FirstTimePlay(key); }
}

public class SurvivalGameManager : GameManager
{
    public static SurvivalGameManager instance;
    public List<List<int>> ListStone = new();
    public override void Awake() { instance = this; size = 12; mapKey = "SurvivalMap"; FirstTimePlay(key); }
    public void SetListStone() { }
    public List<List<int>> GetListStone() => ListStone;
}
