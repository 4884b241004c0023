namespace SyncManager;

/// <summary>The method set of a MessagePack reader, for readers other than <see cref="MsgPackBufferReader"/>.</summary>
public interface IMsgPackReader
{
    MsgPackDefines.DataType curType { get; }
    void skipCurValue();
    bool getBool();
    int getInt();
    uint getUInt();
    long getLong();
    ulong getULong();
    float getFloat();
    double getDouble();
    string? getString(bool forceString);
    byte[] getData();
    int arrayLength { get; }
    int mapLength { get; }
    void startArray();
    void startMap();
}

/// <summary>The method set of a MessagePack writer, for writers other than <see cref="MsgPackBufferWriter"/>.</summary>
public interface IMsgPackWriter
{
    void putBool(bool b);
    void putInt(int i);
    void putUInt(uint ui);
    void putLong(long l);
    void putULong(ulong ul);
    void putFloat(float f);
    void putDouble(double d);
    void putString(string s);
    void putData(byte[]? b);
    void startArray(int n);
    void startMap(int n);
}
