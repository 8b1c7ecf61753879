namespace Velmora.AssetGen.Words;

public static class WordLists
{
    public static int Write(string sources, string dir) => throw new NotImplementedException();
}
