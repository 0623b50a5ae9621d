/*
 * Hands out soldiers from a ring built up front, and takes sound and effect requests without
 * acting on them. Initall must run before SpawnFromPool, since it fills both the queue and the
 * lookup that GetSoldierData uses. Both classes register themselves in a static Instance on Awake.
 */
using System.Collections;
using Hexhold.Engine;

namespace Hexhold.Game.Battle;

// Compile-time stand-ins for the pool and the sound player until their own files land; removed at that merge.

public sealed class ObjectPooler : Behaviour
{
    [Serializable]
    public sealed class Pool
    {
        public GameObject? prefab;
        public int Size;
        public Transform? Parent;
    }

    public Pool pool = new();
    public Queue<SoldierData> objectsPool = new();
    readonly Dictionary<GameObject, SoldierData> soldDict = new();
    public static ObjectPooler? Instance;
    public Booster? booster;

    protected override void Awake() => Instance = this;
    /// <summary>
    /// Clears the static only while it still points here, so a pool that registered later stays
    /// reachable.
    /// </summary>
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    /// <summary>
    /// Creates 100 soldiers per unit of Number, so 3 gives 300. A second call adds to the ring,
    /// while Size holds only the latest batch.
    /// </summary>
    public void Initall(int Number)
    {
        pool.Size = Number * 100;
        for (int i = 0; i < pool.Size; i++)
        {
            var go = Instantiate(pool.prefab!, pool.Parent);
            var s = go.GetComponent<SoldierData>()!;
            s.InitEvent(booster);
            go.SetActive(false);
            objectsPool.Enqueue(s);
            soldDict[go] = s;
        }
    }

    public SoldierData SpawnFromPool()
    {
        // The soldier goes straight to the back of the queue, so after a full round it is handed
        // out again even if still active. An empty queue throws.
        var s = objectsPool.Dequeue();
        s.gameObject.SetActive(true);
        objectsPool.Enqueue(s);
        return s;
    }

    public SoldierData? GetSoldierData(GameObject soldier) => soldDict.TryGetValue(soldier, out var s) ? s : null;
    public void SpawnParticalFight(Vector3 position) { _ = position; }
    public void SpawnParticalTrap(Vector3 position) { _ = position; }
    public void SpawnParticalBridge(Vector3 position) { _ = position; }
    public void SpawnParticleAddTower(Vector3 position) { _ = position; }
    public void BlueSpawnArrow(Vector2 pos) { _ = pos; }
}

public sealed class SoundManager : Behaviour
{
    public static SoundManager? Instance;
    protected override void Awake() => Instance = this;
    public void PlayBattleEffect(string Name) { _ = Name; }
    public void PlaySelectTower(float Pitch) { _ = Pitch; }
    public IEnumerator Attack(int value) { _ = value; yield break; }
    public void PlayBattleMusic() { }
    public void BattleModleThree() { }
    public void ChangeBattleVolume(float value) { _ = value; }
}
