using System.Reflection;
using Xunit;

namespace VeriMark.Tests.Support;

/// <summary>
/// A class whose theories take longer than a test program should is built into several
/// programs (each a process with its own SDL, run beside the others); each takes every n-th row
/// of the class's theories, so every row runs in exactly one of them. A program's project says
/// which share it is ("2/3", see SeparateTestProgram.props); any other program runs every row.
/// </summary>
public static class Shards
{
    public const string Key = "TestShard";

    /// <summary>This program's share as (index from 0, count); (0, 1) when it has the whole class.</summary>
    public static readonly (int Index, int Count) This = Parse(
        typeof(Shards).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == Key)?.Value);

    public static (int Index, int Count) Parse(string share)
    {
        if (string.IsNullOrEmpty(share)) return (0, 1);
        var parts = share.Split('/');
        if (parts.Length != 2 || !int.TryParse(parts[0], out int k) || !int.TryParse(parts[1], out int n) || n < 1 || k < 1 || k > n)
            throw new FormatException($"a test share is k/n with 1 <= k <= n, not '{share}'");
        return (k - 1, n);
    }

    public static bool Mine(int row) => row % This.Count == This.Index;

    public static TheoryData<T> Rows<T>(TheoryData<T> all)
    {
        var mine = new TheoryData<T>();
        int i = 0;
        foreach (var row in (IEnumerable<object[]>)all)
            if (Mine(i++)) mine.Add((T)row[0]);
        return mine;
    }

    public static TheoryData<T1, T2> Rows<T1, T2>(TheoryData<T1, T2> all)
    {
        var mine = new TheoryData<T1, T2>();
        int i = 0;
        foreach (var row in (IEnumerable<object[]>)all)
            if (Mine(i++)) mine.Add((T1)row[0], (T2)row[1]);
        return mine;
    }

    public static TheoryData<T1, T2, T3> Rows<T1, T2, T3>(TheoryData<T1, T2, T3> all)
    {
        var mine = new TheoryData<T1, T2, T3>();
        int i = 0;
        foreach (var row in (IEnumerable<object[]>)all)
            if (Mine(i++)) mine.Add((T1)row[0], (T2)row[1], (T3)row[2]);
        return mine;
    }
}
