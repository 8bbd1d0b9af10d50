namespace Kelm;

/// <summary>One shared object and how many holders count on it; stored by value, so every change writes the record back.</summary>
public struct ObjRefCount<TObject>
{
    public TObject Obj;
    public int RefCount;
}
