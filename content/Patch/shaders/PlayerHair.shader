{
 "name": "Player/PlayerHair",
 "properties": {
  "_Color": [
   0.07,
   0.03,
   0.01,
   1
  ],
  "_AlbedoColor": [
   1,
   1,
   1,
   1
  ]
 },
 "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nin vec3 fragNormal;\nuniform vec4 colDiffuse;\nout vec4 finalColor;\nfloat lambert() { return 0.7 + 0.3 * max(dot(normalize(fragNormal), normalize(vec3(-0.45, 1.0, -0.7))), 0.0); }\n\nuniform sampler2D texture0;\nuniform vec4 _Color;\nuniform vec4 _AlbedoColor;\nvoid main()\n{\n    vec4 strands = texture(texture0, fragTexCoord);\n    finalColor = vec4(strands.rgb * _Color.rgb * _AlbedoColor.rgb * lambert(), 1.0);\n}\n"
}
