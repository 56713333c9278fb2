namespace Pintaro.Bench;

/// <summary>Save data that keeps nothing: the benchmarks measure the screens, not the disc.</summary>
sealed class NoSaves : ISaveData
{
    public bool Exists(string name) => false;
    public void Write(string name, byte[] bytes) { }
    public byte[]? Read(string name) => null;
}
