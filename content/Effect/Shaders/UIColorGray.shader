{"name":"UI/ColorGray"}
