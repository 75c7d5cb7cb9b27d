/*
 * Holds the targeting values for an ad load, gathered through chained Builder calls and fixed by
 * Build, which hands the builder to the private constructor. ADSMANAGER.CreateAdRequest makes one
 * for each load.
 */
namespace Rollbeat.Ads;

/// <summary>The targeting sent with one ad load. Built fresh for every load with <see cref="Builder"/>.</summary>
public sealed class AdRequest
{
    /// <summary>The network's marker for "any simulator" in the test-device list.</summary>
    public const string TestDeviceSimulator = "SIMULATOR";

    public IReadOnlyList<string> TestDevices { get; }
    public IReadOnlyList<string> Keywords { get; }
    /// <summary>
    /// Unknown, the enum's zero value, unless SetGender was called.
    /// </summary>
    public AdGender Gender { get; }
    public DateTime? Birthday { get; }
    /// <summary>
    /// Null means the tag was never set, which differs from an explicit false.
    /// </summary>
    public bool? ChildDirected { get; }
    /// <summary>Network-specific extras, in the order they were added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Extras { get; }

    private AdRequest(Builder b)
    {
        // The lists are copied, so a builder used again after Build cannot change a request
        // already made.
        TestDevices = b.TestDevices.ToArray();
        Keywords = b.Keywords.ToArray();
        Gender = b.GenderValue;
        Birthday = b.BirthdayValue;
        ChildDirected = b.ChildDirectedValue;
        Extras = b.ExtraList.ToArray();
    }

    /// <summary>
    /// The last value added wins when a key repeats; a missing key yields the default pair, whose
    /// Value is null.
    /// </summary>
    public string? Extra(string key) => Extras.LastOrDefault(e => e.Key == key).Value;

    public sealed class Builder
    {
        internal readonly List<string> TestDevices = new();
        internal readonly List<string> Keywords = new();
        internal readonly List<KeyValuePair<string, string>> ExtraList = new();
        internal AdGender GenderValue;
        internal DateTime? BirthdayValue;
        internal bool? ChildDirectedValue;

        /// <summary>
        /// Returns the same builder for chaining; repeated ids are kept, not merged.
        /// </summary>
        public Builder AddTestDevice(string deviceId) { TestDevices.Add(deviceId); return this; }
        public Builder AddKeyword(string keyword) { Keywords.Add(keyword); return this; }
        public Builder SetGender(AdGender gender) { GenderValue = gender; return this; }
        public Builder SetBirthday(DateTime birthday) { BirthdayValue = birthday; return this; }
        public Builder TagForChildDirectedTreatment(bool childDirected) { ChildDirectedValue = childDirected; return this; }
        public Builder AddExtra(string key, string value) { ExtraList.Add(new(key, value)); return this; }
        public AdRequest Build() => new(this);
    }
}
