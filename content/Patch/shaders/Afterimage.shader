{
 "name": "Match/Afterimage",
 "properties": {
  "_Intension": 1.0,
  "_RimColor": [
   0.4,
   0.8,
   1.0,
   0.8
  ]
 },
 "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nin vec3 fragNormal;\nuniform vec4 colDiffuse;\nout vec4 finalColor;\nfloat lambert() { return 0.7 + 0.3 * max(dot(normalize(fragNormal), normalize(vec3(-0.45, 1.0, -0.7))), 0.0); }\n\nuniform float _Intension;\nuniform vec4 _RimColor;\nvoid main()\n{\n    // Bright at the silhouette, faint where the surface faces the viewer.\n    float rim = 1.0 - abs(normalize(fragNormal).z);\n    finalColor = vec4(_RimColor.rgb * _Intension, clamp(_RimColor.a * (0.35 + 0.65 * rim), 0.0, 1.0));\n}\n"
}
