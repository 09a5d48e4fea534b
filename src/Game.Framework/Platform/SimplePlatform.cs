namespace Critterfold;

/// <summary>The platforms content is built for; their lower-case names go into chart, manifest and bundle names.</summary>
public enum SimplePlatform { WIN32 = 0, iOS = 10, Android = 20, OSX = 30, WEBGL = 40, Unknown = 100 }
