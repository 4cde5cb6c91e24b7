namespace Crossblast.Networking;

/// <summary>Type tag written before each value of a call argument or room property.</summary>
internal enum ValueTag : byte
{
    Null = 0,
    Int = 1,
    Float = 2,
    Bool = 3,
    String = 4,
    Byte = 5,
    Vector3 = 6,
    Quaternion = 7,
    IntArray = 8,
    FloatArray = 9,
    BoolArray = 10,
    StringArray = 11,
    ByteArray = 12,
    Vector3Array = 13,
    QuaternionArray = 14,
    ObjectArray = 15,
    Double = 16,
}
