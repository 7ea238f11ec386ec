using System.Globalization;

namespace Brumora.Platform.Ads;

/// <summary>
/// What an ad load asks for: test devices, keywords, targeting and extras. The house network fills every request
/// alike; it keeps the settings, in the order given, so that they can be checked.
/// </summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<AdRequestSetting> settings) => Settings = settings;

    /// <summary>Every setting in the order the builder received it.</summary>
    public IReadOnlyList<AdRequestSetting> Settings { get; }

    public sealed class Builder
    {
        private readonly List<AdRequestSetting> _settings = new();

        public Builder AddTestDevice(string deviceId) => Add(AdRequestSetting.TestDevice, deviceId);

        public Builder AddKeyword(string keyword) => Add(AdRequestSetting.Keyword, keyword);

        public Builder SetGender(Gender gender) => Add(AdRequestSetting.Gender, gender.ToString());

        public Builder SetBirthday(DateOnly birthday) =>
            Add(AdRequestSetting.Birthday, birthday.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));

        public Builder TagForChildDirectedTreatment(bool childDirected) =>
            Add(AdRequestSetting.ChildDirected, childDirected ? "true" : "false");

        public Builder AddExtra(string key, string value) => Add(AdRequestSetting.Extra, $"{key}={value}");

        public AdRequest Build() => new(_settings.ToArray());

        private Builder Add(string name, string value)
        {
            ArgumentNullException.ThrowIfNull(value);
            _settings.Add(new AdRequestSetting(name, value));
            return this;
        }
    }
}
